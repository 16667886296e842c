/*
 * Serves the classic ranking as one HTML page, kept in memory as finished UTF-8 bytes. Render asks
 * Cached for a page that still holds; failing that, it queries the ranking, has Html build the
 * text and stores the bytes for later requests. The cache is static and therefore shared by the
 * whole process, and Gate guards each read and write of it. A page counts as current only for the
 * same store, the same HallState version and less than five seconds.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Ascent.Server.Store;

namespace Ascent.Server.Runs;

/// <summary>
/// The hall of fame as a web page: plain HTML made on the server, no scripts, one table that reads on a phone
/// (the less needed columns fold away) and on a desktop. The page is made again only when the ranking changed
/// or a few seconds passed, so a crowd looking at it costs the database nothing.
/// </summary>
public static class HallOfFamePage
{
    public const int Shown = 100;

    /// <summary>
    /// Bounds how long a ranking change that does not move state.Version can stay unseen.
    /// </summary>
    private static readonly TimeSpan Fresh = TimeSpan.FromSeconds(5);

    /// <summary>
    /// The cached tuple has several fields and is not written in one step, so without the lock a
    /// reader could see a mix of two pages. The lock is held only to compare or assign, not during
    /// the query.
    /// </summary>
    private static readonly object Gate = new();
    /// <summary>
    /// Null until the first page is made. Store is part of the key so that two servers in one
    /// process do not show each other's ranking.
    /// </summary>
    private static (byte[] Page, long Version, DateTime Made, RunStore? Store)? _cached;

    public static async Task Render(HttpContext ctx, RunStore store, HallState state)
    {
        var page = Cached(store, state.Version);
        if (page == null)
        {
            // Read before the query on purpose: if the ranking changes meanwhile, the page carries
            // the older number and the next request makes it again. Read afterwards, it could mark
            // old rows as current.
            long version = state.Version;
            var ranking = await store.RankingAsync("classic", Shown, ctx.RequestAborted);
            page = Encoding.UTF8.GetBytes(Html(ranking));
            lock (Gate) _cached = (page, version, DateTime.UtcNow, store);
        }
        ctx.Response.ContentType = "text/html; charset=utf-8";
        ctx.Response.Headers.CacheControl = "no-cache";
        ctx.Response.Headers.XContentTypeOptions = "nosniff";
        // Nothing on the page runs or loads from elsewhere.
        ctx.Response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; base-uri 'none'; form-action 'none'";
        // This counts encoded bytes, not characters; the Chinese text takes several bytes per
        // character.
        ctx.Response.ContentLength = page.Length;
        await ctx.Response.Body.WriteAsync(page, ctx.RequestAborted);
    }

    private static byte[]? Cached(RunStore store, long version)
    {
        lock (Gate)
        {
            if (_cached is { } c && ReferenceEquals(c.Store, store) && c.Version == version && DateTime.UtcNow - c.Made < Fresh) return c.Page;
            return null;
        }
    }

    /// <summary>
    /// Turns frames, at 60 a second, into h:mm:ss: 325800 frames are 5430 s, which gives 1:30:30.
    /// Hours are not wrapped into days, and a leftover part of a second is dropped.
    /// </summary>
    public static string PlayTime(long frames)
    {
        long s = frames / 60;
        return string.Create(CultureInfo.InvariantCulture, $"{s / 3600}:{s / 60 % 60:00}:{s % 60:00}");
    }

    public static string Html(IReadOnlyList<RankedRun> ranking)
    {
        var sb = new StringBuilder(4096 + ranking.Count * 400);
        // The styles sit inline because the Content-Security-Policy set in Render allows nothing
        // else; a script or an outside style sheet added here would be blocked by the browser.
        sb.Append("""
            <!DOCTYPE html>
            <html lang="zh-CN">
            <head>
            <meta charset="utf-8">
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <title>岚阙 · 名人堂</title>
            <style>
            body { margin: 0; font-family: "Noto Sans CJK SC", "WenQuanYi Micro Hei", "Microsoft YaHei", sans-serif; background: #1d1b26; color: #eee6d2; }
            main { max-width: 960px; margin: 0 auto; padding: 16px; }
            h1 { font-size: 28px; margin: 8px 0 4px; color: #f3c969; }
            p.note { margin: 0 0 16px; color: #b9b0a0; font-size: 15px; line-height: 1.5; }
            table { width: 100%; border-collapse: collapse; font-size: 16px; }
            th, td { padding: 8px 6px; text-align: right; border-bottom: 1px solid #3a3648; white-space: nowrap; }
            th { color: #f3c969; font-weight: normal; border-bottom: 2px solid #5a5470; }
            td.name, th.name { text-align: left; white-space: normal; word-break: break-all; }
            tr.top td.rank { color: #f3c969; font-weight: bold; }
            a { color: #8fc6ff; }
            p.empty { padding: 24px 0; text-align: center; color: #b9b0a0; }
            @media (max-width: 600px) {
              main { padding: 10px; }
              table { font-size: 14px; }
              th, td { padding: 6px 3px; }
              .wide { display: none; }
            }
            </style>
            </head>
            <body>
            <main>
            <h1>名人堂 · 经典模式</h1>
            <p class="note">每一局都由服务器亲自重放验证。排名先看剩余生命，再看攻击、防御，同分时先通关者在前。下载的录像可用游戏的 --replay 重放。</p>
            """);
        if (ranking.Count == 0)
        {
            sb.Append("<p class=\"empty\">还没有人登上名人堂。</p>\n");
        }
        else
        {
            sb.Append("<table>\n<thead><tr><th>名次</th><th class=\"name\">名字</th><th>生命</th><th>攻击</th><th>防御</th><th class=\"wide\">用时</th><th class=\"wide\">日期</th><th>录像</th></tr></thead>\n<tbody>\n");
            foreach (var (rank, run) in ranking)
            {
                // Ranks 1 to 3 get the class that the style sheet uses to highlight the rank cell.
                sb.Append(rank <= 3 ? "<tr class=\"top\">" : "<tr>");
                Cell(sb, "rank", rank.ToString(CultureInfo.InvariantCulture));
                Cell(sb, "name", run.Name);
                Cell(sb, "hp", (run.Hp ?? 0).ToString(CultureInfo.InvariantCulture));
                Cell(sb, "atk", (run.Atk ?? 0).ToString(CultureInfo.InvariantCulture));
                Cell(sb, "def", (run.Def ?? 0).ToString(CultureInfo.InvariantCulture));
                // The class wide hides a column on screens up to 600 pixels. The header cells
                // carry it too, and both must match or the columns shift against their headings.
                Cell(sb, "time wide", PlayTime(run.Frames ?? 0));
                Cell(sb, "date wide", DateTimeOffset.FromUnixTimeSeconds(run.SubmittedAt).UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
                sb.Append("<td class=\"download\"><a href=\"").Append(WebUtility.HtmlEncode(HallOfFameApi.DownloadPath(run.Id))).Append("\" download>下载</a></td>");
                sb.Append("</tr>\n");
            }
            sb.Append("</tbody>\n</table>\n");
        }
        sb.Append("</main>\n</body>\n</html>\n");
        return sb.ToString();
    }

    /// <summary>
    /// Encodes the text because names come from players: "&lt;b&gt;" is written as
    /// "&amp;lt;b&amp;gt;" and shows as typed. cls is written as it stands, so pass only fixed
    /// class names.
    /// </summary>
    private static void Cell(StringBuilder sb, string cls, string text) =>
        sb.Append("<td class=\"").Append(cls).Append("\">").Append(WebUtility.HtmlEncode(text)).Append("</td>");
}
