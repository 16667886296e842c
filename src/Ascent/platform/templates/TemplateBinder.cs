/*
 * Runs three passes for each instantiation. `Build` creates the objects parent first and attaches
 * their components unawakened, noting each one with its definition and scope object. `Bind` works
 * through those notes only once the tree is complete, so a reference can reach an object created
 * after the component that holds it. `Wake` comes last, when fields are assigned and the root is
 * in place.
 */
using System.Numerics;

namespace Ascent.Platform;

/// <summary>
/// Makes objects from a parsed template: builds the tree, then gives every component its field values and
/// resolves its "@path" references against the root of the template that wrote them, then wakes the objects.
/// </summary>
internal sealed class TemplateBinder
{
    private readonly Engine _engine;

    public TemplateBinder(Engine engine) => _engine = engine;

    public GameObject Instantiate(TemplateNode node, GameObject? parent, Vector2? worldPosition)
    {
        var binds = new List<(Component c, ComponentDef def, GameObject scope)>();
        var root = Build(node, parent, null, binds);
        // Replaces the position `Build` took from the node, so it has to follow that call.
        if (worldPosition is Vector2 wp) root.Position = wp;
        foreach (var (c, def, scope) in binds) Bind(c, def, scope);
        Wake(root);
        return root;
    }

    private GameObject Build(TemplateNode node, GameObject? parent, GameObject? scope, List<(Component, ComponentDef, GameObject)> binds)
    {
        var o = _engine.CreateObject(node.Name, parent);
        if (node.Tag != null) o.Tag = node.Tag;
        o.LocalPosition = node.Position;
        o.LocalScale = node.Scale;
        o.SortingOrder = node.SortingOrder;
        if (!node.Active) o.SetActive(false);
        // The topmost object always opens a scope, and so does a node marked `IsScopeRoot`; other
        // nodes inherit their parent's, which keeps paths inside a nested template relative to
        // that template's root.
        var myScope = scope == null || node.IsScopeRoot ? o : scope;
        foreach (var def in node.Components)
        {
            var c = (Component)Activator.CreateInstance(def.Type)!;
            o.Attach(c, awaken: false);
            binds.Add((c, def, myScope));
        }
        foreach (var child in node.Children) Build(child, o, myScope, binds);
        return o;
    }

    private static void Bind(Component c, ComponentDef def, GameObject scope)
    {
        foreach (var f in def.Fields)
        {
            try
            {
                if (f.References == null)
                {
                    // A factory runs anew for each component, whereas `Value` is the same object
                    // every time this definition is bound.
                    f.Assign(c, f.Factory != null ? f.Factory() : f.Value);
                }
                else if (!f.IsReferenceList)
                {
                    f.Assign(c, ResolveRef(scope, f.References[0], f.MemberType, f.File, f.Line));
                }
                else
                {
                    var element = ValueConverter.ListElementType(f.MemberType)!;
                    var list = (System.Collections.IList)(f.MemberType.IsArray
                        ? Array.CreateInstance(element, f.References.Length)
                        : Activator.CreateInstance(f.MemberType)!);
                    // An unresolved reference still takes its slot: with three paths and the
                    // second missing, the result has three entries and null at index 1.
                    for (int i = 0; i < f.References.Length; i++)
                    {
                        var r = ResolveRef(scope, f.References[i], element, f.File, f.Line);
                        if (f.MemberType.IsArray) list[i] = r;
                        else list.Add(r);
                    }
                    f.Assign(c, list);
                }
            }
            catch (Exception e) when (e is ArgumentException or TemplateException)
            {
                // Only this field is given up; the loop goes on with the next one. Other exception
                // types end the instantiation.
                Log.Error($"{f.File}:{f.Line}: cannot set {def.Type.Name}.{f.Member.Name}: {e.Message}");
            }
        }
    }

    private static object? ResolveRef(GameObject scope, string path, Type type, string file, long line)
    {
        var target = scope.Find(path);
        if (target == null)
        {
            Log.Error($"{file}:{line}: no object '{path}' below {scope.Name}");
            return null;
        }
        if (type == typeof(GameObject)) return target;
        var comp = target.GetComponent(type);
        if (comp == null) Log.Error($"{file}:{line}: object '{path}' has no {type.Name}");
        return comp;
    }

    /// <summary>
    /// Skips the whole subtree of a destroyed or inactive object. The state is read again at each
    /// object, and components and children are copied first, because waking code may change them.
    /// </summary>
    private static void Wake(GameObject o)
    {
        if (o.IsDestroyed || !o.ActiveInHierarchy) return;
        foreach (var c in o.Components.ToArray())
            if (!c.Awoken) c.HandleBecameActive();
        foreach (var child in o.Children.ToArray()) Wake(child);
    }
}
