using System.Text.Json.Nodes;
using Ascent.Hosting;
using Ascent.Platform;
using Ascent.Platform.Art;
using Ascent.World;

namespace Ascent;

/// <summary>Wires the game into a new engine: pictures, the floor format, the camera and the state dump's fields.</summary>
public static class GameBoot
{
    /// <summary>Pictures are parsed once per content folder and shared by every engine of the process.</summary>
    private static readonly Dictionary<string, SpriteLibrary> Libraries = new(StringComparer.Ordinal);

    public static void Configure(Engine engine)
    {
        // The board (11 cells of 96 canvas pixels) fills the width under the 300-pixel status band.
        engine.MainCamera.OrthographicSize = 10f;
        engine.MainCamera.Position = new System.Numerics.Vector2(0.5f, 0.125f);
        // The pictures are listed on a worker while the settings are read (the first start of a process spends
        // some milliseconds on each); the list is shared, so a second engine finds it made.
        var root = engine.Content.Root;
        var listing = Task.Run(() => LoadPictures(root));
        FloorFormat.Register(engine);
        RegisterDumpFields();
        // The player's keys, from the settings file (a replay's comes from the recording's start files).
        Frontend.KeyBindings.Load(new Platform.Saves.SaveFileStore(engine.App.DataDir));
        Frontend.KeyBindings.Current.ApplyTo(engine.Input);
        Movement.AutoPickup.Load(new Platform.Saves.SaveFileStore(engine.App.DataDir));
        var pictures = listing.GetAwaiter().GetResult();
        // A content folder without pictures (a test tower) simply shows nothing.
        engine.Assets = pictures.HasSources ? pictures : null;
    }

    private static readonly Dictionary<string, Platform.Audio.AudioLibrary> SoundLibraries = new(StringComparer.Ordinal);

    /// <summary>The folder of rendered sounds, shared by every data folder (null: none, every clip is rendered).</summary>
    public static string? SoundCacheDir()
    {
        var root = AppInfo.DefaultCacheDir();
        return root == null ? null : Path.Combine(root, "audio");
    }

    /// <summary>
    /// The music and effects of the engine's content: listed at once, each clip made when it is first played
    /// (read from the shared render cache, or rendered and kept there). Shared by every engine of the process.
    /// </summary>
    public static Platform.Audio.AudioLibrary Sounds(Engine engine)
    {
        lock (SoundLibraries)
        {
            var root = engine.Content.Root;
            if (SoundLibraries.TryGetValue(root, out var library)) return library;
            library = Directory.Exists(Path.Combine(root, Platform.Audio.AudioLibrary.AudioFolder))
                ? Platform.Audio.AudioLibrary.Open(root, SoundCacheDir())
                : Platform.Audio.AudioLibrary.Empty;
            SoundLibraries[root] = library;
            return library;
        }
    }

    /// <summary>Makes every clip of the engine's content on a worker (tests that want every sound at hand wait for it).</summary>
    public static Task<Platform.Audio.AudioLibrary> SoundsLoading(Engine engine)
    {
        var library = Sounds(engine);
        return Task.Run(() =>
        {
            library.MakeAll();
            return library;
        });
    }

    /// <summary>The pictures of a content folder: listed now, each sheet parsed when it is first drawn or looked up.</summary>
    public static SpriteLibrary LoadPictures(string contentRoot)
    {
        lock (Libraries)
        {
            if (Libraries.TryGetValue(contentRoot, out var lib)) return lib;
            var sw = System.Diagnostics.Stopwatch.StartNew();
            lib = Directory.Exists(Path.Combine(contentRoot, SpriteLibrary.SpritesFolder)) ? SpriteLibrary.Open(contentRoot) : SpriteLibrary.Empty;
            Log.Debug($"pictures: listed in {sw.Elapsed.TotalMilliseconds:0.0} ms");
            Libraries[contentRoot] = lib;
            return lib;
        }
    }

    /// <summary>
    /// Starts reading, on a worker, what the first scene will want that does not depend on anything before it:
    /// the play scene's story (its flowchart reads content/Story with the dialog manager's commands; see
    /// content/Scenes/MainScene.yaml), which would otherwise begin only while the scene is built and be waited
    /// for by its first frame. A scene that asks for something else reads it itself, as before.
    /// </summary>
    public static void ReadAhead(Engine engine, string scene)
    {
        if (scene == "MainScene") _ = Platform.Story.StoryLoader.ReadAhead(engine.Content.Root, "Story", Script.DialogManager.Surface);
    }

    private static void RegisterDumpFields()
    {
        StateDump.Register("screens", e => Platform.UI.UiQuery.ScreensJson(e));
        StateDump.Register("texts", e => Platform.UI.UiQuery.TextsJson(e));
        StateDump.Register("focus", e => Platform.UI.UiQuery.FocusJson(e));
        // The mouse's route preview: the cells marked and what the tap would do there.
        StateDump.Register("preview", e =>
        {
            if (Screens.HoverPreview.Find(e) is not { } preview) return null;
            var cells = new JsonArray(preview.Cells.Select(c => (JsonNode?)new JsonArray(c.x, c.y)).ToArray());
            return new JsonObject { ["cells"] = cells, ["action"] = preview.Action };
        });
        StateDump.Register("tips", _ =>
        {
            if (!Screens.UIManager.HasInstance) return new JsonArray();
            return new JsonArray(Screens.UIManager.Instance!.tipsList.Select(t => (JsonNode?)JsonValue.Create(t.tipsText?.text ?? "")).ToArray());
        });
        StateDump.Register("attributes", _ =>
        {
            if (!Rules.PlayerManager.HasInstance) return null;
            var p = Rules.PlayerManager.Instance;
            return new JsonObject
            {
                ["name"] = p.playerName, ["HP"] = p.HP, ["ATK"] = p.ATK, ["DEF"] = p.DEF, ["SPEED"] = p.SPEED,
                ["LEVEL"] = p.LEVEL, ["EXP"] = p.EXP, ["GOLD"] = p.GOLD,
            };
        });
        StateDump.Register("bag", _ =>
        {
            if (!Rules.BagManager.HasInstance) return null;
            var bag = new JsonObject();
            foreach (var (id, count) in Rules.BagManager.Instance.items.OrderBy(e => e.Key)) bag[id.ToString(System.Globalization.CultureInfo.InvariantCulture)] = count;
            return bag;
        });
        StateDump.Register("floor", _ => MapManager.HasInstance ? MapManager.Instance.curFloorNum : null);
        StateDump.Register("maxFloor", _ => MapManager.HasInstance ? MapManager.Instance.maxFloorNum : null);
        StateDump.Register("variables", Script.StoryDump.Variables);
        StateDump.Register("run", e => Services.HallOfFame.RunTracker.Of(e).ToJson());
        StateDump.Register("lock", _ => GameManager.HasInstance ? GameManager.Instance.LockCount : null);
        StateDump.Register("hero", _ =>
        {
            var p = MapManager.HasInstance ? MapManager.Instance.Player : null;
            if (p == null) return null;
            var cell = Core.Utils.XYtoGrid(p.GameObject.Position);
            return new JsonObject
            {
                ["cell"] = new JsonArray(cell.x, cell.y),
                ["direction"] = p.direction,
                ["state"] = p.state.ToString(),
            };
        });
        StateDump.Register("entities", _ =>
        {
            var map = MapManager.HasInstance ? MapManager.Instance.curMap : null;
            if (map == null) return null;
            var o = new JsonObject();
            foreach (var container in FloorFormat.Containers)
            {
                var box = map.Find(container);
                if (box == null) continue;
                var entries = new JsonObject();
                foreach (var child in box.Children)
                {
                    if (child.IsDestroyed) continue;
                    var c = Core.Utils.XYtoGrid(child.Position);
                    entries[child.Name] = new JsonArray(c.x, c.y, child.ActiveInHierarchy);
                }
                o[container] = entries;
            }
            return o;
        });
    }
}
