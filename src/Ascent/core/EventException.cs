namespace Ascent.Core;

/// <summary>A listener or raise whose parameter types do not match the event's: a programming error.</summary>
public sealed class EventException : Exception
{
    public EventException(string message) : base(message) { }
}
