using Ascent.Platform;

namespace Ascent;

/// <summary>
/// Reads every picture, sound, template, floor and scene of a content folder the way the game would, runs the
/// cross-reference passes over them, and collects every problem (file, line, what is wrong), so a broken file is
/// found before a player meets it. Each check is one pass of <see cref="Passes"/>; a new kind of content adds
/// its own pass there.
/// </summary>
public static class ContentCheck
{
    /// <summary>The passes, in order; later ones may use what earlier ones parsed (<see cref="ContentCheckContext.Templates"/>).</summary>
    public static readonly List<ContentCheckPass> Passes = new()
    {
        new("pictures", CheckPictures),
        new("sounds", CheckSounds),
        new("templates", CheckTemplates),
        new("scenes", CheckScenes),
        new("references", CheckReferences),
        new("story", c => Script.StoryCheck.Run(c.Engine).ForEach(c.Report)),
        new("entities", c => Entities.EntityLint.Run(c.Engine).ForEach(c.Report)),
        new("tower", TowerCheck.Run),
    };

    public static List<string> Run(string contentRoot) => Run(contentRoot, null);

    /// <summary>As <see cref="Run(string)"/>; what is worth a look but not wrong goes to <paramref name="warnings"/>.</summary>
    public static List<string> Run(string contentRoot, List<string>? warnings) => Run(contentRoot, warnings, null);

    /// <summary>As above; the passes that can say why they found nothing wrong (what opens a part of a floor) say it into <paramref name="explanations"/>.</summary>
    public static List<string> Run(string contentRoot, List<string>? warnings, List<string>? explanations)
    {
        var problems = new List<string>();
        void Hear(LogLevel level, string message)
        {
            if (level != LogLevel.Error) return;
            // The sound loader tags its lines; the same message reached through the check must count once.
            lock (problems) problems.Add(message.StartsWith("audio: ", StringComparison.Ordinal) ? message[7..] : message);
        }
        // The check keeps nothing: sounds it renders on the way go to a folder of its own, removed at the end.
        var dataDir = Path.Combine(Path.GetTempPath(), "ascent-check-" + Guid.NewGuid().ToString("N"));
        Log.Written += Hear;
        Engine? engine = null;
        try
        {
            engine = new Engine(new ContentPaths(contentRoot), new AppInfo(dataDir));
            GameBoot.Configure(engine);
            var context = new ContentCheckContext(engine, problems, warnings ?? new List<string>(), explanations);
            foreach (var pass in Passes.ToArray())
            {
                try
                {
                    pass.Run(context);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // A pass that trips must not hide what the others find.
                    context.Report($"{engine.Content.Relative(contentRoot)}: the {pass.Name} check failed: {e.GetBaseException().Message}");
                }
            }
        }
        finally
        {
            engine?.Shutdown();
            Log.Written -= Hear;
            try
            {
                if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        lock (problems) return problems.Distinct().ToList();
    }

    private static void CheckPictures(ContentCheckContext c)
    {
        if (c.Engine.Assets is Platform.Art.SpriteLibrary lib)
            foreach (var e in lib.Errors) c.Report(e);
    }

    private static void CheckSounds(ContentCheckContext c)
    {
        foreach (var e in Platform.Audio.AudioLibrary.Check(c.Engine.Content.Root)) c.Report(e);
    }

    private static void CheckTemplates(ContentCheckContext c)
    {
        var root = c.Engine.Content.Root;
        var prefabs = Path.Combine(root, "Prefabs");
        if (!Directory.Exists(prefabs)) return;
        foreach (var file in ContentPaths.FindFiles(prefabs, "*.yaml", c.Report, c.Engine.Content.Relative))
        {
            var resource = Path.GetRelativePath(root, file).Replace('\\', '/')[..^".yaml".Length];
            if (c.Engine.Templates.Get(resource) is { } node) c.Templates.Add(node);
        }
    }

    private static void CheckScenes(ContentCheckContext c)
    {
        var scenes = Path.Combine(c.Engine.Content.Root, "Scenes");
        if (!Directory.Exists(scenes)) return;
        foreach (var file in ContentPaths.FindFiles(scenes, "*.yaml", c.Report, c.Engine.Content.Relative))
        {
            if (Path.GetDirectoryName(file) != scenes) continue;
            c.Templates.AddRange(c.Engine.Templates.ParseScene(Path.GetFileNameWithoutExtension(file)));
        }
    }

    private static void CheckReferences(ContentCheckContext c)
    {
        foreach (var node in c.Templates)
            foreach (var p in TemplateReferenceCheck.Problems(node)) c.Report(p);
    }
}

/// <summary>One named check of <see cref="ContentCheck"/>.</summary>
public sealed record ContentCheckPass(string Name, Action<ContentCheckContext> Run);

/// <summary>What the passes of one content check share: the engine over the content, the problems, what was parsed.</summary>
public sealed class ContentCheckContext
{
    private readonly List<string> _problems;
    private readonly List<string> _warnings;
    private readonly List<string>? _explanations;

    internal ContentCheckContext(Engine engine, List<string> problems, List<string> warnings, List<string>? explanations = null)
    {
        Engine = engine;
        _problems = problems;
        _warnings = warnings;
        _explanations = explanations;
    }

    public Engine Engine { get; }

    /// <summary>Every template and scene object parsed so far, for the cross-reference passes.</summary>
    public List<TemplateNode> Templates { get; } = new();

    /// <summary>Adds one problem ("file:line: what is wrong"); errors logged while a pass runs are collected as well.</summary>
    public void Report(string problem)
    {
        lock (_problems) _problems.Add(problem);
    }

    /// <summary>Adds something worth a look that is not wrong (a story hook left out on purpose, say); it fails nothing.</summary>
    public void Warn(string warning)
    {
        lock (_warnings) _warnings.Add(warning);
    }

    /// <summary>Why something that looks wrong is not (what opens a walled-in part of a floor); null when nobody asked.</summary>
    public Action<string>? Explain => _explanations == null ? null : e =>
    {
        lock (_explanations) _explanations.Add(e);
    };
}
