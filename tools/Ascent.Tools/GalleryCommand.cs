using Ascent.Platform;
using Ascent.Platform.Art;
using Ascent.Tools.Gallery;

namespace Ascent.Tools;

/// <summary>
/// "gallery": every frame of every sprite sheet at 1×, 2× and 4× with its name, on one PNG, so the art can be
/// reviewed as a whole (and a broken source shows up as a red line at the top).
/// </summary>
public sealed class GalleryCommand : IToolCommand
{
    public string Name => "gallery";

    public string Help => "render every sprite frame to one PNG: gallery [--content DIR] [--out FILE] (default docs/gallery.png)";

    public int Run(string[] args)
    {
        string? content = null, output = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--content" when i + 1 < args.Length:
                    content = args[++i];
                    break;
                case "--out" when i + 1 < args.Length:
                    output = args[++i];
                    break;
                default:
                    Console.Error.WriteLine($"gallery: unexpected argument '{args[i]}'");
                    Console.Error.WriteLine("usage: " + Help);
                    return 2;
            }
        }

        var paths = content != null ? new ContentPaths(content) : ContentPaths.FindEditable();
        if (!Directory.Exists(paths.Root))
        {
            Console.Error.WriteLine($"gallery: no content folder at {paths.Root}");
            return 2;
        }
        // By default the picture goes to docs/ beside the content folder, wherever the tool was started from.
        output ??= Path.Combine(Path.GetDirectoryName(paths.Root) ?? ".", "docs", "gallery.png");

        var clock = System.Diagnostics.Stopwatch.StartNew();
        var library = SpriteLibrary.Load(paths.Root);
        double loadMs = clock.Elapsed.TotalMilliseconds;
        var canvas = GalleryRenderer.Render(library);
        PngWriter.Write(output, canvas.Width, canvas.Height, canvas.Rgba);
        Console.WriteLine($"gallery: {library.Count} sheets loaded in {loadMs:0} ms, {library.Errors.Count} errors -> {output} ({canvas.Width}x{canvas.Height})");
        return library.Errors.Count == 0 ? 0 : 1;
    }
}
