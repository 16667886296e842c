using Ascent.Core;
using Ascent.Persistence;
using Ascent.Platform;
using Ascent.Rules;
using Ascent.World;

namespace Ascent.Tools;

/// <summary>
/// "save-soak": plays the save store as hard as it can — floor changes with their automatic saves, quick saves,
/// slot saves, renames, deletes, settings and login — in a loop, with a record as big as a whole tower's. The
/// crash test kills it at random moments and then checks that every file still loads.
/// </summary>
public sealed class SaveSoakCommand : IToolCommand
{
    public string Name => "save-soak";

    public string Help => "write saves in a loop until killed: --data-dir DIR [--content DIR] [--rounds N]";

    public int Run(string[] args)
    {
        string? data = null, contentDir = null;
        long rounds = long.MaxValue;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--data-dir") data = args[++i];
            else if (args[i] == "--content") contentDir = args[++i];
            else if (args[i] == "--rounds" && long.TryParse(args[i + 1], out var n)) { rounds = n; i++; }
        }
        if (data == null)
        {
            Console.Error.WriteLine("save-soak needs --data-dir DIR");
            return 2;
        }
        Log.ToConsole = false;
        var content = contentDir != null ? new ContentPaths(contentDir) : ContentPaths.FindDefault();
        var engine = new Engine(content, new AppInfo(Path.GetFullPath(data)));
        GameBoot.Configure(engine);
        engine.LoadSceneNow("MainScene");
        engine.Frame(EngineTime.FixedStep);
        if (!SaveLoad.HasInstance || !MapManager.HasInstance)
        {
            Console.Error.WriteLine("the play scene has no save store or floor manager");
            return 1;
        }
        var save = SaveLoad.Instance;
        // Every floor of the tower known to the record, as late in a game.
        for (int f = 0; f <= GameDefine.MaxFloorNum; f++)
        {
            var floor = new Dictionary<string, float[]>();
            for (int e = 0; e < 40; e++) floor["Entity_" + f + "_" + e] = new[] { e * 0.5f - 4.5f, f * 0.25f - 3.5f, e % 3 == 0 ? 0f : 1f };
            save.save.Floors[f] = floor;
            save.save.FloorWalls[f] = new Dictionary<int, TileTerrian> { [f % 121] = TileTerrian.None };
        }
        bool told = false;
        for (long r = 0; r < rounds; r++)
        {
            if (PlayerManager.HasInstance) PlayerManager.Instance.AddGold(1);
            MapManager.Instance.LoadMap(r % 2 == 0 ? 2 : 1, new GridCoord(1, 1));
            engine.Frame(EngineTime.FixedStep);
            string slot = "save" + (r % save.maxSave + 1);
            save.SaveFile("fastsave");
            save.SaveFile(slot);
            save.Rename(slot, "第" + r + "轮");
            if (r % 7 == 3) save.Delete("save" + ((r + 50) % save.maxSave + 1));
            save.SaveSetting(new SaveSettingInfo { musicVolume = r % 10 / 10f, soundVolume = 0.5f });
            save.SaveLoginInfo();
            if (!told && Log.ErrorCount > 0)
            {
                // A soak whose saves fail proves nothing: say why and stop.
                foreach (var line in Log.ErrorLines) Console.Error.WriteLine(line);
                return 1;
            }
            if (!told)
            {
                told = true;
                Console.WriteLine("saving");
                Console.Out.Flush();
            }
        }
        engine.Shutdown();
        return 0;
    }
}
