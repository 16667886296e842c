using Ascent.Hosting;
using Ascent.Platform;
using Ascent.Platform.Art;
using Ascent.Platform.Audio;

namespace Ascent.Fuzz;

/// <summary>
/// One reader of outside input under fuzzing: its seed corpus (our own files), how it reads one input, and
/// which exceptions are its way of saying "this input is wrong" (anything else is a fault).
/// </summary>
public sealed class FuzzReader : IDisposable
{
    public static readonly string[] Names = { "templates", "sprites", "audio", "input", "saves" };

    private readonly Action<string, string> _read;
    private readonly Func<Exception, bool> _isContentError;
    private readonly Action? _dispose;

    private FuzzReader(string name, List<(string Label, string Text)> corpus, Action<string, string> read, Func<Exception, bool> isContentError, Action? dispose = null)
    {
        Name = name;
        Corpus = corpus;
        _read = read;
        _isContentError = isContentError;
        _dispose = dispose;
    }

    public string Name { get; }

    /// <summary>The seed inputs, each with the label that tells the reader what it is (an audio source's kind).</summary>
    public IReadOnlyList<(string Label, string Text)> Corpus { get; }

    public void Read(string label, string text) => _read(label, text);

    public bool IsContentError(Exception e) => _isContentError(e);

    public void Dispose() => _dispose?.Invoke();

    /// <param name="contentRoot">the bundled content: the corpus, and what templates include</param>
    /// <param name="scriptsDir">input scripts for the corpus of the input reader; the saves' corpus is the folder "Saves" beside it</param>
    /// <param name="renderEvery">for audio: every so many accepted sources is rendered too (0: never)</param>
    public static FuzzReader Create(string name, string contentRoot, string scriptsDir, int renderEvery = 250)
    {
        Log.ToConsole = false;
        var content = new ContentPaths(contentRoot);
        switch (name)
        {
            case "templates":
            {
                var dataDir = Path.Combine(Path.GetTempPath(), "ascent-fuzz-" + Guid.NewGuid().ToString("N"));
                var engine = new Engine(content, new AppInfo(dataDir));
                World.FloorFormat.Register(engine);
                var corpus = Files(Path.Combine(content.Root, "Prefabs"), "*.yaml").Concat(Files(Path.Combine(content.Root, "Scenes"), "*.yaml")).ToList();
                return new FuzzReader(name, corpus, (_, text) =>
                    {
                        var node = engine.Templates.Parse(text, "fuzz.yaml", "Fuzz");
                        TemplateReferenceCheck.Problems(node);
                        // Keeps the error list from growing over a long run.
                        Log.ResetErrors();
                    },
                    e => e is TemplateException,
                    () =>
                    {
                        engine.Shutdown();
                        try { Directory.Delete(dataDir, true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                    });
            }
            case "sprites":
            {
                var sprites = Path.Combine(content.Root, SpriteLibrary.SpritesFolder);
                var palette = SpritePalette.Load(Path.Combine(sprites, SpriteLibrary.PaletteFile));
                var corpus = Files(sprites, "*.txt").Where(f => !f.Label.EndsWith(SpriteLibrary.PaletteFile, StringComparison.Ordinal)).ToList();
                return new FuzzReader(name, corpus, (_, text) =>
                    {
                        // The parser lists its problems rather than throwing; a listed one counts as a refusal.
                        var errors = new List<string>();
                        if (SpriteSourceParser.Parse("Sprites/Fuzz", text, palette, "fuzz.txt", errors) == null || errors.Count > 0)
                            throw new RefusedInput(errors.FirstOrDefault() ?? "no sheet");
                    },
                    e => e is RefusedInput);
            }
            case "audio":
            {
                var corpus = Files(Path.Combine(content.Root, AudioLibrary.AudioFolder), "*.yaml");
                int accepted = 0;
                return new FuzzReader(name, corpus, (label, text) =>
                    {
                        var kind = label.Contains("/" + AudioLibrary.MusicFolder + "/", StringComparison.Ordinal) ? AudioSourceKind.Music : AudioSourceKind.Effect;
                        AudioSynth.Check(kind, text, "fuzz.yaml");
                        // What passes the check must render within its budget: now and then it is rendered to make sure.
                        if (renderEvery > 0 && ++accepted % renderEvery == 0) AudioSynth.Render("fuzz", kind, text, "fuzz.yaml");
                    },
                    e => e is AudioSourceException);
            }
            case "input":
            {
                var corpus = Files(scriptsDir, "*.txt");
                return new FuzzReader(name, corpus, (_, text) => InputScript.Parse(text, "fuzz.txt"), e => e is FormatException);
            }
            case "saves":
            {
                var corpus = Files(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(scriptsDir))!, "Saves"), "*");
                var dataDir = Path.Combine(Path.GetTempPath(), "ascent-fuzz-saves-" + Guid.NewGuid().ToString("N"));
                return new FuzzReader(name, corpus, (label, text) =>
                    {
                        try
                        {
                            SaveReading.Read(dataDir, Path.GetFileName(label), text);
                        }
                        finally
                        {
                            Log.ResetErrors();
                            // Each input meets an empty folder: no file moved aside by the one before.
                            try { Directory.Delete(dataDir, true); } catch (DirectoryNotFoundException) { }
                        }
                    },
                    e => e is SaveReading.Refused,
                    () =>
                    {
                        try { Directory.Delete(dataDir, true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                    });
            }
            default:
                throw new ArgumentException($"no reader '{name}' (there are: {string.Join(", ", Names)})");
        }
    }

    private sealed class RefusedInput(string message) : Exception(message);

    private static List<(string Label, string Text)> Files(string dir, string pattern) =>
        Directory.Exists(dir)
            ? Directory.EnumerateFiles(dir, pattern, SearchOption.AllDirectories).Order(StringComparer.Ordinal)
                .Select(f => (f.Replace('\\', '/'), File.ReadAllText(f))).ToList()
            : new List<(string, string)>();
}
