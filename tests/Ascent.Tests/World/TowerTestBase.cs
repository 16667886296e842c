/*
 * Plays the fixture tower through simulated taps and key presses, then lets a test read back the
 * map, the hero's cell, the events raised and the collision messages one entity received. The
 * constructor configures the game, subscribes to three events, loads the scene and steps once, so
 * a test body starts with the scene already running.
 */
using System.Numerics;
using Ascent.Core;
using Ascent.Movement;
using Ascent.Platform;
using Ascent.World;

namespace Ascent.Tests.World;

/// <summary>Counts the collision messages an entity of the test tower receives.</summary>
public sealed class BumpRecorder : Component
{
    public readonly List<string> messages = new();
    public void OnCollided() => messages.Add("OnCollided");
    public void OnCollidedEnter() => messages.Add("OnCollidedEnter");
}

/// <summary>The test tower (tests/Ascent.Tests/Fixtures/TestTower) running in MainScene, driven through input.</summary>
public abstract class TowerTestBase : EngineTestBase
{
    protected readonly List<string> events = new();

    protected TowerTestBase() : base(Path.Combine(TestPaths.FixturesDir, "TestTower"))
    {
        GameBoot.Configure(engine);
        // Subscribed before the scene loads, so events raised during start-up are already in the
        // list when a test begins.
        EventManager.Instance.AddEventListener("OnStepEnd", () => events.Add("OnStepEnd"));
        EventManager.Instance.AddEventListener("OnMoveEnd", () => events.Add("OnMoveEnd"));
        EventManager.Instance.AddEventListener("OnFloorChanged", () => events.Add("OnFloorChanged"));
        engine.LoadSceneNow("MainScene");
        Step();
    }

    protected MapManager Map => MapManager.Instance;

    protected Player Hero => Map.Player ?? throw new InvalidOperationException("no hero");

    /// <summary>
    /// Worked out from where the hero's object stands now, not read from its own grid field.
    /// </summary>
    protected GridCoord HeroCell => Utils.XYtoGrid(Hero.GameObject.Position);

    /// <summary>A tap on the centre of a board cell, through the camera, as a player's click.</summary>
    protected void TapCell(int x, int y)
    {
        engine.Input.Tap(engine.MainCamera.WorldToScreen(Utils.GridToXY(new GridCoord(x, y))));
        Step();
    }

    protected void Hold(Key key, int frames)
    {
        // Hold(key, 3) steps three frames with the key down; the release is set after them, so the
        // game first meets it on the test's next Step.
        engine.Input.SetKey(key, true);
        Step(frames);
        engine.Input.SetKey(key, false);
    }

    protected int Count(string name) => events.Count(e => e == name);

    /// <summary>
    /// The path must lead to an entity carrying a BumpRecorder, or this throws a null reference;
    /// the list is the live one.
    /// </summary>
    protected List<string> BumpsOf(string path) => Map.Find(path)!.GetComponent<BumpRecorder>()!.messages;

    protected static Vector2 Centre(int x, int y) => Utils.GridToXY(new GridCoord(x, y));
}
