namespace Ascent.Platform.Ads;

/// <summary>
/// The desktop's rewarded-video service. A load answers after <see cref="LoadDelay"/> seconds of game time; a
/// shown video is a full-screen sponsor screen ("Prefabs/UI/SponsorScreen") with a countdown of
/// <see cref="VideoSeconds"/>: watched to the end it rewards, closed early it does not.
/// <see cref="FailNextLoads"/> makes that many of the next loads fail, as a phone without a network would.
/// </summary>
public static class RewardVideoSdk
{
    public const string ScreenTemplate = "Prefabs/UI/SponsorScreen";

    public const int ErrorNoFill = 20001;
    public const int ErrorBadPlacement = 40006;

    public static float LoadDelay { get; set; } = 0.8f;

    public static float VideoSeconds { get; set; } = 5f;

    public static int FailNextLoads { get; set; }

    /// <summary>Loads made so far (every attempt, failed or not).</summary>
    public static int LoadCount { get; internal set; }

    public static AdNative CreateAdNative() => new();
}
