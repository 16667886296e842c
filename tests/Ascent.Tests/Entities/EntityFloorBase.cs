using System.Numerics;
using Ascent.Core;
using Ascent.Movement;
using Ascent.Platform;
using Ascent.Platform.UI;
using Ascent.Rules;
using Ascent.Screens;
using Ascent.World;
using Xunit;

namespace Ascent.Tests.Entities;

/// <summary>
/// The real play scene and the tower's own templates, on small floors written by each test (numbered from 90 up,
/// laid over the content), driven through the hero's walk, held keys and the dialogs' keys.
/// </summary>
public abstract class EntityFloorBase : EngineTestBase
{
    protected EntityFloorBase() : base(TestPaths.ContentDir)
    {
        GameBoot.Configure(engine);
        engine.LoadSceneNow("MainScene");
        Step();
        // The fights of most tests are the instant kind; the battle view has its own tests.
        Battle.showBattleUI = false;
    }

    protected MapManager Map => MapManager.Instance;
    protected PlayerManager Hero => PlayerManager.Instance;
    protected BagManager Bag => BagManager.Instance;
    protected BattleManager Battle => BattleManager.Instance;
    protected GameManager Game => GameManager.Instance;
    protected UIManager UI => UIManager.Instance!;
    protected Player Walker => Map.Player ?? throw new InvalidOperationException("no hero");
    protected GridCoord HeroCell => Utils.XYtoGrid(Walker.GameObject.Position);

    protected const string Open = "...........";

    /// <summary>
    /// Builds floor <paramref name="number"/> from its entity lists (YAML of the containers) on an open board or
    /// the given map, and puts the hero on <paramref name="hero"/>.
    /// </summary>
    protected void LoadFloor(string entities, GridCoord hero, int number = 90, string[]? map = null, bool enter = true)
    {
        var rows = map ?? Enumerable.Repeat(Open, 11).ToArray();
        var yaml = "kind: floor\nmap: |\n" + string.Concat(rows.Select(r => "  " + r + "\n")) + entities;
        engine.Templates.Override(MapManager.FloorTemplate(number), yaml);
        if (!enter) return;
        Assert.True(Map.LoadMap(number, hero));
        Step();
    }

    /// <summary>The hero's numbers; the bag loses the shield a new game starts with unless asked to keep it.</summary>
    protected void SetHero(int hp, int atk, int def, bool keepShield = false)
    {
        (Hero.HP, Hero.ATK, Hero.DEF) = (hp, atk, def);
        if (!keepShield) Bag.Decrease(ItemIds.HolyShield, Bag.GetItem(ItemIds.HolyShield));
    }

    protected void StepSeconds(float seconds) => Step((int)Math.Round(seconds * 60));

    protected void TapCell(int x, int y)
    {
        engine.Input.Tap(engine.MainCamera.WorldToScreen(Utils.GridToXY(new GridCoord(x, y))));
        Step();
    }

    protected void Hold(Key key, int frames)
    {
        engine.Input.SetKey(key, true);
        Step(frames);
        engine.Input.SetKey(key, false);
        Step();
    }

    protected void Press(Key key)
    {
        engine.Input.SetKey(key, true);
        Step();
        engine.Input.SetKey(key, false);
        Step();
    }

    protected GameObject? Entity(string path) => Map.Find(path) is { IsDestroyed: false } o ? o : null;

    protected T Get<T>(string path) where T : class =>
        Entity(path)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} at {path}");

    /// <summary>The texts of the tips on screen (each lives 2.5 s), newest first.</summary>
    protected List<string> Tips => UI.tipsList.Select(t => t.tipsText?.text ?? "").ToList();

    protected List<UIConfirmBox> Boxes => UI.GameObject.GetComponentsInChildren<UIConfirmBox>();

    protected string? BoxText => Boxes.LastOrDefault()?.contentText?.text;

    protected static Vector2 Centre(int x, int y) => Utils.GridToXY(new GridCoord(x, y));

    protected Text? FindText(GameObject root, string path) => root.Find(path)?.GetComponent<Text>();
}
