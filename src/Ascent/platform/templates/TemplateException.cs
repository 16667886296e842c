namespace Ascent.Platform;

/// <summary>A content file that cannot be used, with the place that is wrong.</summary>
public sealed class TemplateException : Exception
{
    public TemplateException(string file, long line, string problem)
        : base($"{file}:{line}: {problem}")
    {
        File = file;
        Line = line;
        Problem = problem;
    }

    public string File { get; }
    public long Line { get; }
    public string Problem { get; }

    /// <summary>Follows from a mistake already logged as an error (an included template that cannot be used).</summary>
    public bool AlreadyReported { get; init; }
}
