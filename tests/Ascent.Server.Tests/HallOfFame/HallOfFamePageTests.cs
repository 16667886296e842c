/*
 * Checks the ranking page end to end, from upload through verification to what a browser shows and
 * downloads. Two runs go through the real server, one honest and one with a false hp claim, and
 * three more rows are inserted directly to pin down the order. The same assertions then run in a
 * desktop and a phone viewport. The upload's verdicts must be in before the page is opened, since
 * the expected list counts on them.
 */
using System.Globalization;
using Ascent.Server.Runs;
using Ascent.Server.Store;
using Microsoft.Playwright;
using Xunit;

namespace Ascent.Server.Tests.HallOfFame;

/// <summary>
/// The hall of fame page in a real browser (the system's Chromium, scripts switched off): the table in the
/// ranking's order, a link that downloads the verified run, no refused run, and a table that fits a phone.
/// </summary>
public sealed class HallOfFamePageTests
{
    /// <summary>
    /// Used both to decide on the skip and to launch, so the test never falls back to another
    /// browser.
    /// </summary>
    public const string Chromium = "/usr/bin/chromium";

    /// <summary>A verified run written straight into the table (the ranking's order needs numbers the test tower never ends with).</summary>
    private static async Task AddVerifiedAsync(RunStore store, string name, int hp, int atk, int def, long submittedAt)
    {
        await using var c = await store.Database.OpenAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = """
            INSERT INTO runs (digest, run_id, openid, name, account_key, difficulty, version, content_hash, claimed_hp, claimed_atk, claimed_def,
                              links, verified_run_id, hp, atk, def, frames, state, reason, worker, lease_until, attempts, submitted_at, verified_at)
            VALUES (@d, @r, '', @n, 'test', 'classic', '0.1.0', 'test', @hp, @atk, @def, 1, @r, @hp, @atk, @def, 3600 * 60, 'verified', '', '', 0, 1, @at, @at)
            """;
        // A fresh GUID gives each row its own digest and run id, the latter its first 24 hex
        // digits, so rows with equal scores stay distinct.
        var id = Guid.NewGuid().ToString("N");
        Database.AddParam(cmd, "@d", id);
        Database.AddParam(cmd, "@r", id[..24]);
        Database.AddParam(cmd, "@n", name);
        Database.AddParam(cmd, "@hp", hp);
        Database.AddParam(cmd, "@atk", atk);
        Database.AddParam(cmd, "@def", def);
        // One value fills both submitted_at and verified_at; the callers vary it to test the tie
        // on time.
        Database.AddParam(cmd, "@at", submittedAt);
        await cmd.ExecuteNonQueryAsync();
    }

    [SkippableFact]
    public async Task The_page_ranks_verified_runs_links_their_download_and_leaves_refused_runs_out()
    {
        Skip.IfNot(File.Exists(Chromium), $"no {Chromium}: install Debian's chromium package to test the page in a browser");
        var hall = RunVerificationTests.Hall(KeptChains.WinTowerContent);
        await using var server = await TestServer.StartAsync(hall: hall);
        var client = new HallClient(server.BaseAddress);
        var real = await KeptChains.WinTowerRunAsync();
        // Recorded separately, since each recording differs and the second upload must count as
        // another run, not a repeat.
        var cheat = await KeptChains.WinTowerRunAsync();
        // The markup in the name tests that the page shows it as text.
        long id = (await client.SubmitAsync(real, "<b>真</b>勇者"))["id"]!.GetValue<long>();
        // The replay cannot end with 99999 hp, so this run is refused and must stay off the page.
        long refused = (await client.SubmitAsync(cheat, "吹牛的人", hp: 99999))["id"]!.GetValue<long>();
        Assert.Equal("verified", (await client.VerdictAsync(id))["state"]!.GetValue<string>());
        Assert.Equal("refused", (await client.VerdictAsync(refused))["state"]!.GetValue<string>());
        var runs = new RunStore(server.Store.Database);
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        // Each row settles one step of the order: 120 attack beats the uploaded run at the same
        // 1000 hp, the next row has a later time than the upload, and 900 hp comes last despite
        // higher attack and defence and the earliest time.
        await AddVerifiedAsync(runs, "攻击更高", 1000, 120, 100, now);
        await AddVerifiedAsync(runs, "同分晚到", 1000, 100, 100, now + 60);
        await AddVerifiedAsync(runs, "生命更少", 900, 900, 900, now - 3600);

        using var playwright = await Playwright.CreateAsync();
        await using var browser = await playwright.Chromium.LaunchAsync(new() { ExecutablePath = Chromium, Headless = true, Args = ["--no-sandbox"] });
        foreach (var (width, height) in new[] { (1366, 768), (390, 844) })
        {
            // With scripts off, the table, its order and the links must already be in the HTML the
            // server sends.
            await using var context = await browser.NewContextAsync(new() { JavaScriptEnabled = false, ViewportSize = new() { Width = width, Height = height }, AcceptDownloads = true });
            var page = await context.NewPageAsync();
            var response = await page.GotoAsync(server.BaseAddress + "/halloffame");
            Assert.Equal(200, response!.Status);
            Assert.Equal("岚阙 · 名人堂", await page.TitleAsync());
            var names = await page.Locator("tbody td.name").AllInnerTextsAsync();
            // Inner text equal to the literal tags means the browser saw escaped characters; real
            // markup would have left only the name.
            Assert.Equal(["攻击更高", "<b>真</b>勇者", "同分晚到", "生命更少"], names);
            Assert.Equal(["1", "2", "3", "4"], await page.Locator("tbody td.rank").AllInnerTextsAsync());
            Assert.Equal("1000", await page.Locator("tbody tr").Nth(1).Locator("td.hp").InnerTextAsync());
            Assert.DoesNotContain("吹牛的人", await page.ContentAsync());
            // The whole table is on the screen, a phone's too: no column runs off to the right.
            var table = await page.Locator("table").BoundingBoxAsync();
            // Half a pixel is allowed for fractional layout widths.
            Assert.True(table!.X >= 0 && table.X + table.Width <= width + 0.5, $"the table is {table.Width} px wide in a {width} px window");
            // At 390 px the wide column must be hidden, at 1366 px visible.
            Assert.Equal(width < 600, !await page.Locator("th.wide").First.IsVisibleAsync());

            // Index 1 is the second row, the uploaded run; the inserted rows have no archive
            // behind them.
            var download = await page.RunAndWaitForDownloadAsync(() => page.Locator("tbody tr").Nth(1).Locator("td.download a").ClickAsync());
            Assert.Equal($"run-{id.ToString(CultureInfo.InvariantCulture)}.zip", download.SuggestedFilename);
            var saved = Path.Combine(hall.RunsDir, "downloaded.zip");
            await download.SaveAsAsync(saved);
            await using var file = File.OpenRead(saved);
            // An unreadable archive yields -1, which no link count equals, so the comparison fails
            // instead of throwing on null.
            Assert.Equal(real.Links.Count, RunArchive.Read(file, out var problem)?.Links.Count ?? -1);
            Assert.Null(problem);
        }
    }
}
