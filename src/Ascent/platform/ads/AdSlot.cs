namespace Ascent.Platform.Ads;

/// <summary>What is asked for: the placement and how the reward is described.</summary>
public sealed record AdSlot
{
    public string CodeId { get; init; } = "";
    public bool SupportDeepLink { get; init; }
    public int ImageAcceptedWidth { get; init; }
    public int ImageAcceptedHeight { get; init; }
    public string RewardName { get; init; } = "";
    public int RewardAmount { get; init; }
    public string UserId { get; init; } = "";
    public string MediaExtra { get; init; } = "";

    /// <summary>
    /// The game grants what the video is for even when it is skipped: the stand-in's skip button then says so
    /// instead of promising a loss that never comes.
    /// </summary>
    public bool GrantedWhenSkipped { get; init; }

    /// <summary>1 horizontal, 2 vertical.</summary>
    public int Orientation { get; init; }

    /// <summary>A placement id is nine decimal digits.</summary>
    public bool HasValidCodeId => CodeId.Length == 9 && CodeId.All(char.IsAsciiDigit);
}
