namespace Ascent.Server.Store;

/// <summary>How a gift code redemption ended.</summary>
public enum CdKeyOutcome { Redeemed, UnknownCode, UsedUp, AlreadyUsed, UnknownAccount }
