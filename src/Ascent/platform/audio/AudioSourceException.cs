namespace Ascent.Platform.Audio;

/// <summary>A music or sound-effect source that cannot be rendered: which file, which line, and what is wrong.</summary>
public sealed class AudioSourceException : Exception
{
    public AudioSourceException(string file, int line, string problem)
        : base(line > 0 ? $"{file}:{line}: {problem}" : $"{file}: {problem}")
    {
        File = file;
        Line = line;
        Problem = problem;
    }

    public string File { get; }

    /// <summary>1-based line of the problem in the source; 0 when it concerns the whole file.</summary>
    public int Line { get; }

    public string Problem { get; }
}
