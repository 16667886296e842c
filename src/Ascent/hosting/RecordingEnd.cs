namespace Ascent.Hosting;

/// <summary>
/// How long a replay runs, from what the recording says: its closing "# end: N frames" line and the frame of its
/// last input. Both are the recording's word, so both are held to what a run may be: no more frames than
/// --frames takes, no end before the input it holds, and no idle tail of more than a day of play after the last
/// input (a window left open that long gave the game nothing to replay; a replay of it would run for hours).
/// </summary>
public static class RecordingEnd
{
    /// <summary>The longest stretch without input a replay plays out after the last one: a day of play.</summary>
    public const long MaxIdleFrames = 24L * 60 * 60 * RecordingHeader.GameRate;

    /// <summary>
    /// The frames to run (null: the recording never closed, and the host decides), or null with the reason in
    /// <paramref name="problem"/> when the recording is refused; <paramref name="note"/> says when the end was cut.
    /// </summary>
    public static long? Bound(long? end, long lastInput, string fileName, out string? problem, out string? note)
    {
        problem = note = null;
        if (end == null) return null;
        if (end > LaunchOptions.MaxFrames)
        {
            problem = $"cannot replay {fileName}: its end line says {end} frames, more than the {LaunchOptions.MaxFrames} a run may last (as --frames)";
            return null;
        }
        if (end < lastInput)
        {
            problem = $"cannot replay {fileName}: its end line says {end} frames, but its input goes on to frame {lastInput}; the file was cut or edited";
            return null;
        }
        if (end - lastInput > MaxIdleFrames)
        {
            long cut = lastInput + MaxIdleFrames;
            note = $"{fileName} ends {end - lastInput} frames ({(end - lastInput) / 60.0 / 3600:0.#} h of play) after its last input; the replay stops a day of play after it, at frame {cut}";
            return cut;
        }
        return end;
    }
}
