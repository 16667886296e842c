namespace Ascent.Platform;

/// <summary>The store's rating dialog. A desktop build has no store to rate in, so asking only says so in the log.</summary>
public static class RatingPrompt
{
    public static void Request() => Log.Info("rating prompt: this desktop build has no store rating dialog to show");
}
