using Ascent.Platform;

namespace Ascent.Services;

/// <summary>The store's rating prompt. The desktop has no store to rate in, so asking only says so in the log.</summary>
public static class ReviewSDK
{
    public static void GotoOpenReview() => Log.Info("ReviewSDK: no rating prompt on this platform");
}
