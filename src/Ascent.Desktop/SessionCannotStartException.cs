namespace Ascent.Desktop;

/// <summary>The game's session could not start (a script that does not parse, content that is missing); the message says why.</summary>
public sealed class SessionCannotStartException(string message) : Exception(message);
