using Ascent.Platform;

namespace Ascent;

/// <summary>
/// Reads every template, floor and picture of a content folder the way the game would and collects every
/// problem (file, line, what is wrong), so a broken file is found before a player meets it.
/// </summary>
public static class ContentCheck
{
    public static List<string> Run(string contentRoot)
    {
        var problems = new List<string>();
        void Hear(LogLevel level, string message)
        {
            if (level == LogLevel.Error) problems.Add(message);
        }
        Log.Written += Hear;
        try
        {
            var engine = new Engine(new ContentPaths(contentRoot));
            GameBoot.Configure(engine);
            if (engine.Assets is Platform.Art.SpriteLibrary lib) problems.AddRange(lib.Errors);
            problems.AddRange(Platform.Audio.AudioLibrary.Check(contentRoot));
            var prefabs = Path.Combine(contentRoot, "Prefabs");
            if (Directory.Exists(prefabs))
            {
                foreach (var file in Directory.EnumerateFiles(prefabs, "*.yaml", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
                {
                    var resource = Path.GetRelativePath(contentRoot, file).Replace('\\', '/')[..^".yaml".Length];
                    engine.Templates.Get(resource);
                }
            }
            problems.AddRange(Script.StoryCheck.Run(engine));
            problems.AddRange(Entities.EntityLint.Run(engine));
            engine.Shutdown();
        }
        finally
        {
            Log.Written -= Hear;
        }
        return problems.Distinct().ToList();
    }
}
