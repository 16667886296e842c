using Ascent.Platform;
using Ascent.Platform.UI;
using Ascent.Rules;
using Ascent.Screens;

namespace Ascent.Tests.Layout;

/// <summary>What a screen's opening in <see cref="LayoutScreens"/> may do: the player's clicks and keys, and a few game calls.</summary>
public sealed class LayoutWalk
{
    private readonly Engine _engine;

    public LayoutWalk(Engine engine) => _engine = engine;

    public Engine Engine => _engine;

    public void Step(int frames = 1) => UiTestDriver.Step(_engine, frames);

    public void Click(string path)
    {
        UiTestDriver.Click(_engine, path);
        Step(30);
    }

    public void Press(Key key)
    {
        UiTestDriver.PressKey(_engine, key);
        Step(30);
    }

    /// <summary>A screen template under the scene's UI root, as the game opens its pop-ups.</summary>
    public GameObject? Open(string template) => _engine.Instantiate(template, UIManager.Instance!.GameObject);

    /// <summary>A screen that is a root of its own (a canvas over everything).</summary>
    public GameObject? Root(string template) => _engine.Instantiate(template);

    public void Own(int item, int count = 1)
    {
        BagManager.Instance.Increase(item, count);
        Step(12);
    }

    /// <summary>Every bag item, the best gear, and numbers as long as they get.</summary>
    public void OwnEverything()
    {
        foreach (var id in ItemIds) BagManager.Instance.Increase(id, 9);
        var hero = PlayerManager.Instance;
        hero.HP = 99_999_999;
        hero.ATK = 9_999_999;
        hero.DEF = 9_999_999;
        hero.GOLD = 99_999_999;
        EventBus("OnPlayerAttributeChanged");
        Step(12);
    }

    /// <summary>A story line with a speaker, as long as the story's lines get.</summary>
    public void Say()
    {
        var presenter = _engine.FindAll<Ascent.Platform.Story.Flowchart>().Single().Presenter
            ?? throw new InvalidOperationException("no story presenter in the play scene");
        presenter.Say(new Ascent.Platform.Story.SayLine("守塔的老人", null,
            "百年一现的岚阙，又从山谷里升了起来。塔顶那盏灯，却已经熄了整整一季。你若要上去，先把钥匙收好，门不会为空手的人打开。"), () => { });
        Step(600);
    }

    private static void EventBus(string name) => Ascent.Core.EventManager.Instance.TriggerEvent(name);

    private static readonly int[] ItemIds =
    {
        10001, 10002, 10003, 10006, 10011, 10012, 10014, 10015, 10017, 10018, 10019, 10020, 10021, 10022, 10023, 10025,
        10041, 10046, 10051, 10052,
    };
}
