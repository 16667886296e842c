/*
 * Gives the hall of fame tests one place that speaks to a running server over HTTP. Fields and
 * Form build a multipart upload from a recorded chain, PostAsync sends it and returns status and
 * reply whatever they are, and SubmitAsync adds the demand that the upload was taken. The id in
 * that reply feeds VerdictAsync or WaitForStateAsync, which poll the run's state until it fits or
 * a deadline passes. Instances hold only a base address and share one HttpClient.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using Xunit;

namespace Ascent.Server.Tests.HallOfFame;

/// <summary>The game's side of the hall of fame, as plain HTTP: upload a run, ask for its state, read the ranking.</summary>
internal sealed class HallClient
{
    /// <summary>
    /// The 30 seconds limit a single request; the polling methods keep their own, longer deadlines
    /// across many requests.
    /// </summary>
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };

    private readonly string _base;

    /// <summary>
    /// Paths passed in begin with a slash, so a trailing one here would double it.
    /// </summary>
    public HallClient(string baseAddress) => _base = baseAddress.TrimEnd('/');

    public static MultipartFormDataContent Form(byte[] archive, IReadOnlyDictionary<string, string> fields)
    {
        var form = new MultipartFormDataContent();
        foreach (var (k, v) in fields) form.Add(new StringContent(v), k);
        var file = new ByteArrayContent(archive);
        file.Headers.ContentType = new MediaTypeHeaderValue("application/zip");
        form.Add(file, "run", "run.zip");
        return form;
    }

    /// <summary>
    /// The hp argument changes only the claim, not the recording, which is how a test makes a run
    /// that lies about its result.
    /// </summary>
    public static Dictionary<string, string> Fields(GameRuns.Chain chain, string name = "测试者", int? hp = null) => new()
    {
        ["version"] = "0.1.0",
        ["packageName"] = "org.ascent.game",
        ["runId"] = chain.RunId,
        ["difficulty"] = "classic",
        ["hp"] = (hp ?? chain.Hp).ToString(CultureInfo.InvariantCulture),
        ["atk"] = chain.Atk.ToString(CultureInfo.InvariantCulture),
        ["def"] = chain.Def.ToString(CultureInfo.InvariantCulture),
        ["name"] = name,
    };

    public async Task<(int Status, JsonObject Reply)> PostAsync(HttpContent content)
    {
        using var response = await Http.PostAsync(_base + "/api/submitRun", content);
        var text = await response.Content.ReadAsStringAsync();
        // Error replies are parsed too, so a body that is not a JSON object throws here whatever
        // the status.
        return ((int)response.StatusCode, (JsonObject)JsonNode.Parse(text)!);
    }

    public async Task<JsonObject> SubmitAsync(GameRuns.Chain chain, string name = "测试者", int? hp = null, byte[]? archive = null)
    {
        var (status, reply) = await PostAsync(Form(archive ?? chain.Archive(), Fields(chain, name, hp)));
        Assert.True(status == 200 && reply["code"]!.GetValue<int>() == 0, $"the upload was not taken: {status} {reply}");
        return reply;
    }

    public async Task<JsonObject> GetAsync(string path)
    {
        var text = await Http.GetStringAsync(_base + path);
        return (JsonObject)JsonNode.Parse(text)!;
    }

    public Task<byte[]> DownloadAsync(string path) => Http.GetByteArrayAsync(_base + path);

    /// <summary>The run's state once it is verified or refused.</summary>
    public async Task<JsonObject> VerdictAsync(long id, TimeSpan? within = null)
    {
        // The deadline is checked only after a reply, so even a zero wait asks once.
        var until = DateTime.UtcNow + (within ?? TimeSpan.FromMinutes(4));
        while (true)
        {
            var status = await GetAsync("/api/runStatus?id=" + id.ToString(CultureInfo.InvariantCulture));
            var state = status["state"]!.GetValue<string>();
            if (state is "verified" or "refused") return status;
            if (DateTime.UtcNow > until) throw new TimeoutException($"run {id} is still {state}");
            await Task.Delay(200);
        }
    }

    /// <summary>Waits until the run is in <paramref name="state"/>.</summary>
    public async Task WaitForStateAsync(long id, string state, TimeSpan within)
    {
        var until = DateTime.UtcNow + within;
        // Only an exact match ends the wait: a state that comes and goes between two polls, 100 ms
        // apart, is missed and ends in the timeout.
        while ((await GetAsync("/api/runStatus?id=" + id.ToString(CultureInfo.InvariantCulture)))["state"]!.GetValue<string>() != state)
        {
            if (DateTime.UtcNow > until) throw new TimeoutException($"run {id} never became {state}");
            await Task.Delay(100);
        }
    }
}
