/*
 * Draws floors of the game's content to PNG files. Run reads the arguments, finds the content
 * folder and then goes one of two ways: a single floor drawn by FloorPicture and saved, or every
 * floor drawn in turn by the same FloorPicture and laid out by ContactSheet. A floor that cannot
 * be built comes back as a null canvas, which ends a single render but only leaves a marked tile
 * on the sheet. Exit code 2 means bad arguments or no content folder, 1 a floor that failed or
 * content without floors, 0 success.
 */
using Ascent.Platform;
using Ascent.Platform.Art;
using Ascent.Tools.Gallery;
using Ascent.Tools.Render;

namespace Ascent.Tools;

/// <summary>
/// "render": one floor to a PNG as the game draws it, or with --all a contact sheet of every floor, each labelled
/// with its number, so the whole tower can be looked at at once.
/// </summary>
public sealed class RenderCommand : IToolCommand
{
    public string Name => "render";

    public string Help => "draw floors as the game does: render FLOOR [--out FILE] [--cell PX] [--hero] | render --all [--out FILE] (default docs/floors.png) [--content DIR]";

    public int Run(string[] args)
    {
        string? content = null, output = null;
        int? floor = null;
        bool all = false, hero = false;
        int cell = 48;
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
                // A size that is not a number or lies outside 4 to 256 fails this guard and falls
                // to the default case, which reports "--cell" itself as unexpected. The guard has
                // already parsed the value, so the body only steps over it.
                case "--cell" when i + 1 < args.Length && int.TryParse(args[i + 1], out int px) && px is >= 4 and <= 256:
                    cell = px;
                    i++;
                    break;
                case "--all":
                    all = true;
                    break;
                case "--hero":
                    hero = true;
                    break;
                default:
                    // Only the first non-negative number is taken as the floor; a second one, or a
                    // negative one, ends in the usage message.
                    if (floor == null && int.TryParse(args[i], out int n) && n >= 0)
                    {
                        floor = n;
                        break;
                    }
                    return Usage($"unexpected argument '{args[i]}'");
            }
        }
        // True both when neither was given (false == false) and when both were (true == true), so
        // exactly one must be present.
        if (all == (floor != null)) return Usage("name one floor, or --all");

        var paths = content != null ? new ContentPaths(content) : ContentPaths.FindEditable();
        if (!Directory.Exists(paths.Root))
        {
            Console.Error.WriteLine($"render: no content folder at {paths.Root}");
            return 2;
        }
        var docs = Path.Combine(Path.GetDirectoryName(paths.Root) ?? ".", "docs");
        // Sheet cells are capped at 24 pixels to keep the whole tower to a workable size: the
        // default 48 becomes 24, while --cell 16 stays 16.
        using var picture = new FloorPicture(paths, all ? Math.Min(cell, 24) : cell);
        if (!all)
        {
            output ??= Path.Combine(docs, "floors", $"Floor_{floor}.png");
            var canvas = picture.Draw(floor!.Value, hero);
            if (canvas == null)
            {
                Console.Error.WriteLine($"render: floor {floor} cannot be built (see the log lines above)");
                PrintErrors();
                return 1;
            }
            Save(output, canvas);
            Console.WriteLine($"render: floor {floor} -> {output} ({canvas.Width}x{canvas.Height})");
            return 0;
        }

        output ??= Path.Combine(docs, "floors.png");
        var floors = FloorPicture.Floors(paths);
        if (floors.Count == 0)
        {
            Console.Error.WriteLine("render: this content has no floors");
            return 1;
        }
        var pictures = new List<(int floor, Canvas? canvas)>();
        foreach (int f in floors)
        {
            // The carriage return rewrites one progress line, on the error stream so that standard
            // output carries only the result.
            Console.Error.Write($"\rrender: floor {f} ({pictures.Count + 1}/{floors.Count})   ");
            pictures.Add((f, picture.Draw(f, hero)));
        }
        Console.Error.WriteLine();
        var sheet = ContactSheet(pictures);
        Save(output, sheet);
        int broken = pictures.Count(p => p.canvas == null);
        Console.WriteLine($"render: {pictures.Count} floors -> {output} ({sheet.Width}x{sheet.Height}){(broken > 0 ? $", {broken} could not be built" : "")}");
        if (broken > 0) PrintErrors();
        // The sheet is already saved at this point, so exit code 1 can still come with a usable
        // picture.
        return broken == 0 ? 0 : 1;
    }

    private static Canvas ContactSheet(List<(int floor, Canvas? canvas)> pictures)
    {
        const int columns = 6, gap = 12, label = 14;
        // With no drawable floor, FirstOrDefault yields a default tuple whose canvas is null, and
        // the tile size falls back to 264. Otherwise the first good canvas sets the size for all
        // tiles.
        var first = pictures.FirstOrDefault(p => p.canvas != null).canvas;
        int w = first?.Width ?? 264, h = first?.Height ?? 264;
        // Rounds up, so a part-filled last row gets its space: 13 pictures give (13 + 5) / 6 = 3
        // rows.
        int rows = (pictures.Count + columns - 1) / columns;
        var sheet = new Canvas(gap + columns * (w + gap), gap + rows * (h + label + gap));
        sheet.Fill(0, 0, sheet.Width, sheet.Height, 0x202028);
        for (int i = 0; i < pictures.Count; i++)
        {
            // Fills row by row. With 264-pixel tiles, picture 7 is in column 1 of row 1: x = 12 +
            // 276 = 288, y = 12 + 290 = 302.
            int x = gap + i % columns * (w + gap), y = gap + i / columns * (h + label + gap);
            var (floor, canvas) = pictures[i];
            sheet.Text($"F{floor}", x, y, 0xfff0a0, 2);
            if (canvas != null) sheet.Paste(canvas, x, y + label);
            else
            {
                sheet.Fill(x, y + label, w, h, 0x601010);
                sheet.Text("BROKEN", x + 8, y + label + 8, 0xffffff, 2);
            }
        }
        return sheet;
    }

    private static void Save(string output, Canvas canvas)
    {
        // Made absolute first, because a bare file name has no directory part to create.
        var dir = Path.GetDirectoryName(Path.GetFullPath(output));
        if (dir != null) Directory.CreateDirectory(dir);
        PngWriter.Write(output, canvas.Width, canvas.Height, canvas.Rgba);
    }

    private static void PrintErrors()
    {
        foreach (var line in Log.ErrorLines.Take(20)) Console.Error.WriteLine("  " + line);
    }

    private int Usage(string problem)
    {
        Console.Error.WriteLine($"render: {problem}");
        Console.Error.WriteLine("usage: " + Help);
        return 2;
    }
}
