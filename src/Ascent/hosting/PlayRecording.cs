using Ascent.Platform;

namespace Ascent.Hosting;

/// <summary>
/// The recording the running play writes, where the game can find it (the in-game menu's problem report):
/// the file, the start files kept beside it, and a way to bring the file up to date before it is read.
/// </summary>
public sealed class PlayRecording : IEngineSystem
{
    private readonly Action _flush;

    public PlayRecording(string path, string? startFiles, Action flush)
    {
        Path = path;
        StartFiles = startFiles;
        _flush = flush;
    }

    public string Path { get; }

    /// <summary>The archive of the files the play started from; null when they could not be kept.</summary>
    public string? StartFiles { get; }

    public void Flush() => _flush();

    public void Update(float deltaTime)
    {
    }
}
