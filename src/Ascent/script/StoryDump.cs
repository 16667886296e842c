using System.Text.Json.Nodes;
using Ascent.Platform;
using Ascent.Platform.Story;

namespace Ascent.Script;

/// <summary>The state dump's "variables": every public variable of the scene's flowchart by name, with its value.</summary>
public static class StoryDump
{
    public static JsonNode? Variables(Engine engine)
    {
        var flowchart = DialogManager.HasInstance ? DialogManager.Instance.flowchart : engine.Find("Flowchart")?.GetComponent<Flowchart>();
        if (flowchart == null) return null;
        var o = new JsonObject();
        foreach (var v in flowchart.Variables)
        {
            o[v.Name] = v.Value switch
            {
                bool b => JsonValue.Create(b),
                int i => JsonValue.Create(i),
                _ => JsonValue.Create(v.Value as string ?? ""),
            };
        }
        return o;
    }
}
