/*
 * Replays each route file in turn and turns the recorded points into a table on the standard
 * output and one picture. Run gathers a named list of points per route and hands them all to Draw,
 * which stacks five panels over a shared horizontal axis, with NiceTop setting each vertical scale
 * and Line drawing each segment. A route that cannot be read or replayed ends the command before a
 * picture is written. The exit code is 2 for that or for bad arguments, 1 when a route misses its
 * goals, and 0 otherwise.
 */
using System.Globalization;
using Ascent.Platform.Art;
using Ascent.Rules;
using Ascent.Tools.Gallery;
using Ascent.Tools.Play;

namespace Ascent.Tools;

/// <summary>
/// "chart": replays routes and draws the hero's hit points, attack, defence, gold and keys on arriving at each
/// floor (and at the end) into one PNG, a panel per number and a colour per route; the numbers also go to the
/// standard output as a table.
/// </summary>
public sealed class ChartCommand : IToolCommand
{
    public string Name => "chart";

    public string Help => "draw the hero's numbers floor by floor along routes: chart ROUTE... [--out FILE] [--content DIR]";

    /// <summary>
    /// Colours are 0xRRGGBB, as Canvas takes them. Routes pick theirs by index modulo the length,
    /// so the seventh route has the first one's colour again.
    /// </summary>
    private static readonly uint[] RouteColours = { 0xe8c547, 0x5fb0e8, 0xe86a5f, 0x8fd16a, 0xc88fe8, 0xe8a15f };
    private const uint Background = 0x16131c, Panel = 0x221d2b, Grid = 0x3a3346, Ink = 0xd8d2e0, Faint = 0x8a8296;
    private const uint Yellow = 0xe8c547, Blue = 0x5f8fe8, Red = 0xe85f5f;

    public int Run(string[] args)
    {
        var files = new List<string>();
        string output = "route-chart.png";
        string? content = null;
        for (int i = 0; i < args.Length; i++)
        {
            // An option given last, without a value, fails this test and falls through to the
            // unknown-option error.
            if (args[i] == "--out" && i + 1 < args.Length) output = args[++i];
            else if (args[i] == "--content" && i + 1 < args.Length) content = args[++i];
            else if (args[i].StartsWith("--", StringComparison.Ordinal))
            {
                Console.Error.WriteLine($"chart: unknown option '{args[i]}' (chart ROUTE... [--out FILE] [--content DIR])");
                return 2;
            }
            else files.Add(args[i]);
        }
        if (files.Count == 0)
        {
            Console.Error.WriteLine("chart: which routes? (chart ROUTE... [--out FILE])");
            return 2;
        }
        var series = new List<(string Name, List<Stats> Points, bool Met)>();
        foreach (var file in files)
        {
            Replay replay;
            try
            {
                replay = Replay.Run(RouteFile.Read(file), content, null);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                // Only file and format errors become exit code 2 here; other exceptions go on to
                // the caller.
                Console.Error.WriteLine($"chart: {e.Message}");
                return 2;
            }
            if (replay.Error != null)
            {
                Console.Error.WriteLine($"chart: {file}: {replay.Error}");
                return 2;
            }
            var name = $"{Path.GetFileNameWithoutExtension(file)} ({replay.Difficulty})";
            series.Add((name, replay.Floors, replay.GoalsMet));
            Console.WriteLine($"{name}: {(replay.GoalsMet ? "goals met" : "GOALS NOT MET")}");
            Console.WriteLine("  floor      hp    atk    def   gold  keys y/b/r");
            foreach (var s in replay.Floors)
                Console.WriteLine($"  {s.Floor,5} {s.HP,7} {s.ATK,6} {s.DEF,6} {s.GOLD,6}  {s.Keys(ItemIds.YellowKey)}/{s.Keys(ItemIds.BlueKey)}/{s.Keys(ItemIds.RedKey)}");
        }
        var canvas = Draw(series);
        // GetFullPath comes first because a bare file name has an empty directory part; this way
        // it resolves to the current directory.
        var dir = Path.GetDirectoryName(Path.GetFullPath(output));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        PngWriter.Write(output, canvas.Width, canvas.Height, canvas.Rgba);
        Console.WriteLine($"wrote {output}");
        // The picture is written even when a goal is missed; only the exit code and the legend
        // tell.
        return series.All(s => s.Met) ? 0 : 1;
    }

    private const int Width = 960, PanelHeight = 200, Margin = 70, Top = 40;

    private static Canvas Draw(List<(string Name, List<Stats> Points, bool Met)> series)
    {
        // A panel without colours is painted in the route's colour. One with colours needs an
        // entry for each reader, since both arrays are indexed by the same k.
        var panels = new (string Title, Func<Stats, int>[] Read, uint[]? Colours)[]
        {
            ("HP", new Func<Stats, int>[] { s => s.HP }, null),
            ("ATK", new Func<Stats, int>[] { s => s.ATK }, null),
            ("DEF", new Func<Stats, int>[] { s => s.DEF }, null),
            ("GOLD", new Func<Stats, int>[] { s => s.GOLD }, null),
            ("KEYS Y B R", new Func<Stats, int>[] { s => s.Keys(ItemIds.YellowKey), s => s.Keys(ItemIds.BlueKey), s => s.Keys(ItemIds.RedKey) }, new[] { Yellow, Blue, Red }),
        };
        // One 24-pixel row per route plus 20 spare. With two routes the canvas is 40 + 5 * 230 +
        // 68 = 1258 pixels high.
        int legend = 24 * series.Count + 20;
        var canvas = new Canvas(Width, Top + panels.Length * (PanelHeight + 30) + legend);
        canvas.Fill(0, 0, canvas.Width, canvas.Height, Background);
        canvas.Text("THE HERO ALONG THE ROUTES, FLOOR BY FLOOR", Margin, 12, Ink, 2);
        // The x axis: the points of each route in order (first arrival on each floor, then the end).
        int points = Math.Max(2, series.Max(s => s.Points.Count));
        int plotW = Width - Margin - 30;
        // Places a point by its index, not its floor number, so routes that visit floors in
        // another order have different floors at the same x. With three points the positions are
        // 70, 500 and 930.
        float X(int i) => Margin + plotW * i / (float)(points - 1);
        for (int p = 0; p < panels.Length; p++)
        {
            var (title, read, colours) = panels[p];
            int y0 = Top + p * (PanelHeight + 30) + 20;
            canvas.Fill(Margin, y0, plotW, PanelHeight, Panel);
            canvas.Text(title, Margin, y0 - 16, Ink, 2);
            // One scale serves all the routes, so their lines can be compared. DefaultIfEmpty
            // covers routes without points, where Max would throw.
            int max = NiceTop(series.SelectMany(s => s.Points).SelectMany(pt => read.Select(r => r(pt))).DefaultIfEmpty(0).Max());
            for (int g = 0; g <= 4; g++)
            {
                int gy = y0 + PanelHeight - PanelHeight * g / 4;
                canvas.Fill(Margin, gy, plotW, 1, Grid);
                var label = (max * g / 4).ToString(CultureInfo.InvariantCulture);
                // Right-aligned, ending 8 pixels left of the panel: "100" is 11 font pixels, 22 at
                // scale 2, so it starts at x = 40.
                canvas.Text(label, Margin - 8 - PixelFont.MeasureWidth(label) * 2, gy - 6, Faint, 2);
            }
            float Y(int v) => y0 + PanelHeight - PanelHeight * (float)v / max;
            for (int r = 0; r < series.Count; r++)
            {
                var pts = series[r].Points;
                for (int k = 0; k < read.Length; k++)
                {
                    uint colour = colours?[k] ?? RouteColours[r % RouteColours.Length];
                    // In the keys panel the colour is the key's, so the routes differ by their dashes.
                    int dash = colours == null ? 0 : r * 6;
                    // Starts at the second point, so a route with one point shows only its marker.
                    for (int i = 1; i < pts.Count; i++)
                        Line(canvas, X(i - 1), Y(read[k](pts[i - 1])), X(i), Y(read[k](pts[i])), colour, dash);
                    foreach (var (pt, i) in pts.Select((pt, i) => (pt, i))) canvas.Fill((int)X(i) - 2, (int)Y(read[k](pt)) - 2, 5, 5, colour);
                }
            }
            // Floor numbers under the points of the longest route, as many as fit side by side.
            if (p == panels.Length - 1 || p == 0)
            {
                // The sort is stable, so of equally long routes the first one given supplies the
                // numbers.
                var longest = series.OrderByDescending(s => s.Points.Count).First().Points;
                float free = float.MinValue;
                for (int i = 0; i < longest.Count; i++)
                {
                    var f = longest[i].Floor.ToString(CultureInfo.InvariantCulture);
                    int w = PixelFont.MeasureWidth(f) * 2;
                    float left = X(i) - w / 2f;
                    // Skips a number that would touch the last one drawn. "12" is 14 pixels wide;
                    // drawn at 63, it blocks everything left of 85.
                    if (left < free) continue;
                    canvas.Text(f, (int)left, y0 + PanelHeight + 4, Faint, 2);
                    free = left + w + 8;
                }
            }
        }
        int ly = Top + panels.Length * (PanelHeight + 30) + 4;
        for (int r = 0; r < series.Count; r++)
        {
            canvas.Fill(Margin, ly + r * 24 + 4, 24, 6, RouteColours[r % RouteColours.Length]);
            // Characters outside ASCII become '?' before the upper-casing, one for each UTF-16
            // unit.
            var name = new string(series[r].Name.Select(c => c < 128 ? char.ToUpperInvariant(c) : '?').ToArray());
            canvas.Text(name + (series[r].Met ? "" : "  GOAL NOT MET") + (r > 0 ? $"  (KEYS: DASH {r * 6})" : ""), Margin + 34, ly + r * 24, Ink, 2);
        }
        return canvas;
    }

    /// <summary>The top of a panel's scale: four steps of 1, 2, 2.5 or 5 times a power of ten that reach the highest value.</summary>
    private static int NiceTop(int max)
    {
        // Tries steps in rising order and returns the first that fits: 0 gives 4, 23 gives 40, 90
        // gives 100. The last test rejects a step cut by the cast: 2.5 at power 1 becomes 2, and 8
        // is not 10. The sums are in long because the top for the largest int values exceeds int
        // before it is capped.
        for (long power = 1; ; power *= 10)
            foreach (var m in new[] { 1.0, 2.0, 2.5, 5.0 })
            {
                long step = (long)(m * power);
                if (step >= 1 && step * 4 >= max && step * 4 == (long)(m * power * 4)) return (int)Math.Min(int.MaxValue, step * 4);
            }
    }

    /// <summary>A line two pixels thick; <paramref name="dash"/> &gt; 0 leaves gaps of that length.</summary>
    private static void Line(Canvas c, float x0, float y0, float x1, float y1, uint rgb, int dash)
    {
        // One step more than the longer side in pixels, so neighbouring squares leave no holes,
        // and steps is at least 1 even when both ends coincide.
        int steps = (int)MathF.Ceiling(MathF.Max(MathF.Abs(x1 - x0), MathF.Abs(y1 - y0))) + 1;
        for (int i = 0; i <= steps; i++)
        {
            // Dash 6 draws steps 0 to 5 and skips 6 to 11. The count restarts with each segment,
            // so one shorter than the dash has no gap.
            if (dash > 0 && i / dash % 2 == 1) continue;
            float t = i / (float)steps;
            c.Fill((int)(x0 + (x1 - x0) * t), (int)(y0 + (y1 - y0) * t), 2, 2, rgb);
        }
    }
}
