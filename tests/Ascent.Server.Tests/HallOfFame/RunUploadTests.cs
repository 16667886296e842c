/*
 * Sends broken, oversized and hostile archives to an in-process server and checks where each is
 * stopped. Faults in the upload's form or outer zip get an error status at once. Faults inside a
 * link's start files are taken with 200 and refused later by the verdict, and a recording without
 * an end is taken but refused in the same reply. After the uploads the test looks at the disk for
 * files that escaped. A second test covers the daily cap and a repeated upload.
 */
using System.IO.Compression;
using System.Text;
using Ascent.Server.Runs;
using Xunit;

namespace Ascent.Server.Tests.HallOfFame;

/// <summary>
/// Uploads the server must refuse before any replay, with a clear answer, and never a file written outside its
/// run folder; and the daily cap on one player's uploads. The runs here are one-link wins of the test tower.
/// </summary>
public sealed class RunUploadTests
{
    /// <summary>
    /// Writes entry names exactly as given, including ones with ../ in them, which the tests rely
    /// on.
    /// </summary>
    private static byte[] Zip(params (string Name, byte[] Bytes)[] entries)
    {
        using var ms = new MemoryStream();
        // The archive's directory is written when it is disposed, so this block must close before
        // ToArray; leaveOpen keeps the stream usable afterwards.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, bytes) in entries)
                using (var s = zip.CreateEntry(name).Open()) s.Write(bytes);
        return ms.ToArray();
    }

    [Fact]
    public async Task Malformed_uploads_are_refused_with_a_reason_and_write_nothing_outside_the_run_folder()
    {
        var run = await KeptChains.WinTowerRunAsync();
        var link = run.Links[0];
        var hall = RunVerificationTests.Hall(KeptChains.WinTowerContent);
        // Small enough for a 300 KiB body to exceed it, while 5 MiB of zeros, deflated to a few
        // KiB, passes and meets the start files' own cap.
        hall.MaxUploadBytes = 256 * 1024;
        await using var server = await TestServer.StartAsync(hall: hall);
        var client = new HallClient(server.BaseAddress);
        var outside = Path.GetDirectoryName(Path.GetFullPath(hall.RunsDir))!;
        // Renames the closing line's mark, so the recording keeps its length of play but has no
        // recognisable end.
        var unending = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(link.Recording).Replace("# end: ", "# ended: "));

        // Each case breaks one thing in an otherwise valid upload, and Detail is a piece of the
        // expected explanation, so a refusal for another reason fails the test.
        var cases = new (string What, HttpContent Body, int Status, string Detail)[]
        {
            ("larger than the cap", HallClient.Form(new byte[300 * 1024], HallClient.Fields(run)), 413, "larger than"),
            ("not a zip", HallClient.Form(Encoding.UTF8.GetBytes("hello"), HallClient.Fields(run)), 400, "not a readable zip"),
            ("an entry that climbs out", HallClient.Form(Zip(("1.txt", link.Recording), ("1.start.zip", link.StartFiles), ("../../evil.txt", [1])), HallClient.Fields(run)), 400, "not part of a run"),
            ("an unknown entry", HallClient.Form(Zip(("1.txt", link.Recording), ("1.start.zip", link.StartFiles), ("notes.md", [1])), HallClient.Fields(run)), 400, "not part of a run"),
            ("start files past their cap", HallClient.Form(Zip(("1.txt", link.Recording), ("1.start.zip", new byte[5 * 1024 * 1024])), HallClient.Fields(run)), 400, "larger than 4 MiB"),
            ("a link without start files", HallClient.Form(Zip(("1.txt", link.Recording)), HallClient.Fields(run)), 400, "has no start files"),
            ("a gap in the links", HallClient.Form(Zip(("1.txt", link.Recording), ("1.start.zip", link.StartFiles), ("3.txt", link.Recording), ("3.start.zip", link.StartFiles)), HallClient.Fields(run)), 400, "link 2 is missing"),
            ("no run at all", new FormUrlEncodedContent(HallClient.Fields(run)), 400, "multipart"),
            ("an unknown field", HallClient.Form(run.Archive(), new Dictionary<string, string>(HallClient.Fields(run)) { ["score"] = "999" }), 400, "unknown field"),
            ("a run id that is not one", HallClient.Form(run.Archive(), new Dictionary<string, string>(HallClient.Fields(run)) { ["runId"] = "../x" }), 400, "runId"),
        };
        foreach (var (what, body, status, detail) in cases)
        {
            var (got, reply) = await client.PostAsync(body);
            Assert.True(got == status, $"{what}: {got} {reply}");
            // A missing detail counts as empty text, which fails with the case's name instead of a
            // null error.
            Assert.True(reply["code"]!.GetValue<int>() != 0 && (reply["detail"]?.GetValue<string>() ?? "").Contains(detail, StringComparison.Ordinal), $"{what}: {reply}");
        }
        Assert.False(File.Exists(Path.Combine(outside, "evil.txt")));
        // Looks only at files directly in the folder, not inside subfolders.
        Assert.Empty(Directory.GetFiles(hall.RunsDir));
        Assert.Empty((await client.GetAsync("/api/hallOfFame"))["runs"]!.AsArray());

        // Start files the game would unpack are packed again by the server first: a zip inside the zip that
        // unpacks to a flood, or names a file that is not the game's, refuses the run before any replay.
        var bomb = Zip(("CurrentGame", new byte[9 * 1024 * 1024]));
        var stranger = Zip(("../../outside", [1]));
        // Both inner zips are small and correctly placed in the outer one, so the upload passes; 9
        // MiB of zeros breaks the 8 MiB limit only once unpacked.
        foreach (var (start, reason) in new[] { (bomb, "larger than 8 MiB"), (stranger, "not a game file") })
        {
            // The claimed fields still come from the untouched run; only the archive is changed.
            var sent = await client.SubmitAsync(run, archive: run.With([link with { StartFiles = start }]).Archive());
            var verdict = await client.VerdictAsync(sent["id"]!.GetValue<long>());
            Assert.Equal("refused", verdict["state"]!.GetValue<string>());
            Assert.Contains(reason, verdict["reason"]!.GetValue<string>());
        }
        Assert.False(File.Exists(Path.Combine(outside, "outside")));

        // A recording without its closing line would replay for ever: refused at once, kept with the reason.
        var never = await client.SubmitAsync(run, archive: run.With([link with { Recording = unending }]).Archive());
        // Read from the upload's own reply, without polling, which shows that no replay was waited
        // for.
        Assert.Equal("refused", never["state"]!.GetValue<string>());
        Assert.Contains("never ends", never["reason"]!.GetValue<string>());
    }

    [Fact]
    public async Task A_player_sends_at_most_the_daily_number_of_runs()
    {
        // Three different wins, because a repeated one would be answered as already uploaded and
        // not test the cap.
        var runs = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => KeptChains.WinTowerRunAsync()));
        var hall = RunVerificationTests.Hall(KeptChains.WinTowerContent);
        hall.RunsPerDay = 2;
        await using var server = await TestServer.StartAsync(hall: hall);
        var client = new HallClient(server.BaseAddress);
        await client.SubmitAsync(runs[0]);
        await client.SubmitAsync(runs[1]);
        // PostAsync, since SubmitAsync would fail on any status but 200.
        var (status, reply) = await client.PostAsync(HallClient.Form(runs[2].Archive(), HallClient.Fields(runs[2])));
        Assert.Equal(429, status);
        Assert.Equal(HallOfFameApi.TooManyRuns, reply["code"]!.GetValue<int>());
        Assert.Contains("每天 2 次", reply["msg"]!.GetValue<string>());
        // One already taken, sent again because its answer never arrived, is still answered.
        Assert.Equal("这局已经上传过了", (await client.SubmitAsync(runs[1]))["msg"]!.GetValue<string>());
    }
}
