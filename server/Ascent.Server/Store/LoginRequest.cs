namespace Ascent.Server.Store;

/// <summary>What a login brings: the platform identity and what the player's device says about itself.</summary>
public sealed record LoginRequest(string Platform, string PlatformOpenId, string PlatformUnionId, string Name, string Icon,
    string DeviceId, string DeviceType);
