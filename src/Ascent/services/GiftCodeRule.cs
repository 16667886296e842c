namespace Ascent.Services;

/// <summary>
/// What a gift code looks like, the one rule for the game and the account server (the server compiles this same
/// file): 6 to 32 ASCII letters and digits. The game sends nothing else, so a code the operator adds outside it
/// could never be redeemed, and the server refuses one the game would not send without looking it up.
/// </summary>
internal static class GiftCodeRule
{
    public const int MinLength = 6;
    public const int MaxLength = 32;

    public static bool IsWellFormed(string? code) =>
        code is { Length: >= MinLength and <= MaxLength } && code.All(char.IsAsciiLetterOrDigit);
}
