namespace Ascent.Server.Store;

/// <summary>One submitted run as the hall of fame keeps it.</summary>
public sealed record RunRow(
    long Id, string RunId, string Name, string Difficulty, string State, string Reason,
    int ClaimedHp, int ClaimedAtk, int ClaimedDef, int? Hp, int? Atk, int? Def, long? Frames,
    long SubmittedAt, long VerifiedAt, int Attempts, int Links, string? VerifiedRunId);

/// <summary>A verified run in its place in the hall of fame.</summary>
public sealed record RankedRun(int Rank, RunRow Run);

/// <summary>A submission the store is asked to take.</summary>
public sealed record NewRun(
    string Digest, string RunId, string OpenId, string Name, string AccountKey, string Difficulty, string Version,
    string ContentHash, int ClaimedHp, int ClaimedAtk, int ClaimedDef, int Links);

/// <summary>What verifying a run came to.</summary>
public sealed record Verdict(bool Accepted, string Reason, string? VerifiedRunId = null, int Hp = 0, int Atk = 0, int Def = 0, long Frames = 0);
