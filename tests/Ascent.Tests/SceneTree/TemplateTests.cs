/*
 * Drives the template loader end to end: YAML is written into the content folder, the engine
 * instantiates it, and the tests read the resulting components back. Box carries one field for
 * each kind of value under test, from text and numbers to references to objects and components.
 * The tests in the first class go through the engine by path, so caching, file names and error
 * logging are covered too. The sharing tests parse a string directly and build two instances from
 * the one parsed node. Errors are read from the log, because a broken template yields null instead
 * of an exception.
 */
using Ascent.Platform;
using Xunit;

namespace Ascent.Tests.SceneTree;

public class TemplateTests : EngineTestBase
{
    public sealed class Box : Component
    {
        public string title = "";
        public int count;
        public float speed = 1;
        public bool open;
        public System.Numerics.Vector2 offset;
        public Color tint = Color.White;
        public List<int> ids = new();
        public GameObject? panel;
        public Box? sibling;
        /// <summary>
        /// Copies title as it stands when Awake runs, so a test can tell whether fields were filled
        /// before or after that call.
        /// </summary>
        public string? awakeTitle;
        protected internal override void Awake() => awakeTitle = title;
    }

    private const string BoxYaml = """
        name: ConfirmBox
        components:
          - Box:
              title: "是否要开门"
              count: 3
              speed: 2.5
              open: true
              offset: [1, -2]
              tint: "#ff000080"
              ids: [10001, 10002]
              panel: "@Bg"
              sibling: "@Bg/Inner"
        children:
          - name: Bg
            position: [0, 10]
            children:
              - name: Inner
                active: false
                components:
                  - Box: { title: inner }
        """;

    [Fact]
    public void A_template_is_parsed_once_and_its_fields_are_set_before_awake()
    {
        WriteContent("Prefabs/UI/ConfirmBox.yaml", BoxYaml);
        var root = engine.Instantiate("Prefabs/UI/ConfirmBox")!;
        var box = root.GetComponent<Box>()!;
        Assert.Equal("是否要开门", box.awakeTitle);
        Assert.Equal(3, box.count);
        Assert.Equal(2.5f, box.speed);
        Assert.True(box.open);
        Assert.Equal(new System.Numerics.Vector2(1, -2), box.offset);
        // The last byte of the tint is 0x80, which is 128/255 or about 0.502, so it equals 0.5
        // only when rounded to two digits.
        Assert.Equal(0.5f, box.tint.A, 2);
        Assert.Same(root.Find("Bg"), box.panel);
        Assert.Same(root.Find("Bg/Inner")!.GetComponent<Box>(), box.sibling);
        // Inner's Box was given a title, but its object is inactive, so Awake has not run and the
        // copy is still null.
        Assert.Null(box.sibling!.awakeTitle);

        // Instances never share a list.
        var second = engine.Instantiate("Prefabs/UI/ConfirmBox")!.GetComponent<Box>()!;
        // Changes the first instance after the second was built; a list shared through the cached
        // template would show a third id in the second.
        box.ids.Add(1);
        Assert.Equal(new[] { 10001, 10002 }, second.ids);
        Assert.Same(engine.Templates.Get("Prefabs/UI/ConfirmBox"), engine.Templates.Get("Prefabs/UI/ConfirmBox"));
    }

    [Fact]
    public void Included_templates_take_overrides_and_resolve_their_own_references()
    {
        WriteContent("Prefabs/UI/ConfirmBox.yaml", BoxYaml);
        WriteContent("Prefabs/UI/Screen.yaml", """
            name: Screen
            children:
              - template: Prefabs/UI/ConfirmBox
                name: Ask
                position: [5, 5]
                fields:
                  Box: { count: 9 }
            """);
        var screen = engine.Instantiate("Prefabs/UI/Screen")!;
        var ask = screen.Find("Ask")!;
        var box = ask.GetComponent<Box>()!;
        Assert.Equal(9, box.count);
        Assert.Equal("是否要开门", box.title);
        Assert.Same(ask.Find("Bg"), box.panel);
        Assert.Equal(new System.Numerics.Vector2(5, 5), ask.LocalPosition);
    }

    [Theory]
    [InlineData("name: [unclosed\n", 2, "malformed YAML")]
    [InlineData("name: X\ncomponents:\n  - Nope\n", 3, "unknown component 'Nope'")]
    [InlineData("name: X\ncomponents:\n  - Box:\n      count: many\n", 4, "'many' is not a number")]
    [InlineData("name: X\ncomponents:\n  - Box:\n      colour: 3\n", 4, "Box has no field 'colour'")]
    [InlineData("name: X\ncomponents:\n  - Box:\n      panel: Bg\n", 4, "a reference starts with '@'")]
    [InlineData("name: X\nposition: [1]\n", 2, "expected a pair [x, y]")]
    [InlineData("name: X\nwobble: 1\n", 2, "unknown key 'wobble'")]
    [InlineData("- just\n- a list\n", 1, "a template must be a map")]
    public void A_broken_template_gives_one_error_with_file_and_line(string yaml, int line, string problem)
    {
        WriteContent("Prefabs/Bad.yaml", yaml);
        Assert.Null(engine.Instantiate("Prefabs/Bad"));
        // The second attempt must fail as quietly as it can: it returns null again, but the log
        // still holds just one error, so a broken file asked for repeatedly does not flood it.
        Assert.Null(engine.Instantiate("Prefabs/Bad"));
        var error = Assert.Single(Log.ErrorLines, e => !e.StartsWith("x"));
        Assert.True(error.StartsWith($"{Path.GetFileName(contentDir)}/Prefabs/Bad.yaml:{line}: "), error);
        Assert.Contains(problem, error);
    }

    [Fact]
    public void A_missing_template_names_its_file()
    {
        Assert.Null(engine.Instantiate("Prefabs/UI/Nowhere"));
        Assert.Contains("Prefabs/UI/Nowhere.yaml: template Prefabs/UI/Nowhere not found", Log.ErrorLines.Single());
    }

    [Fact]
    public void A_scene_file_with_one_broken_object_still_builds_the_rest()
    {
        WriteContent("Scenes/MainScene.yaml", """
            objects:
              - name: Good
              - name: Bad
                components: [Nope]
              - name: AlsoGood
            """);
        // Bad sits between two sound objects, so finding AlsoGood proves that building went on
        // after the failure and did not merely keep what came before it.
        engine.LoadSceneNow("MainScene");
        Assert.NotNull(engine.Find("Good"));
        Assert.NotNull(engine.Find("AlsoGood"));
        Assert.Contains("unknown component 'Nope'", Log.ErrorLines.Single());
    }
}

/// <summary>
/// Covers fields that hold plain objects, alone and inside a list, where copying the list but not
/// its items would still leave instances tied together.
/// </summary>
public class TemplateSharingTests : EngineTestBase
{
    public sealed class Settings
    {
        public int level;
    }

    public sealed class Holder : Component
    {
        public Settings settings = new();
        public List<Settings> many = new();
    }

    [Fact]
    public void Instances_never_share_objects_or_the_items_of_lists()
    {
        // One parsed node feeds both instances, so whatever they share could only come from it.
        // After a is changed to 9 in both places, b must still read 3 and 1.
        var node = engine.Templates.Parse("components:\n  - Holder:\n      settings: { level: 3 }\n      many: [{ level: 1 }]\n", "t.yaml", "T");
        var a = engine.Templates.Instantiate(node).GetComponent<Holder>()!;
        var b = engine.Templates.Instantiate(node).GetComponent<Holder>()!;
        a.settings.level = 9;
        a.many[0].level = 9;
        Assert.Equal(3, b.settings.level);
        Assert.Equal(1, b.many[0].level);
    }
}
