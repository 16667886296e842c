namespace Ascent.Server.Store;

/// <summary>The database stayed locked by another writer for longer than a request may wait.</summary>
public sealed class DatabaseBusyException : Exception
{
    public DatabaseBusyException(string message, Exception? inner = null) : base(message, inner)
    {
    }
}
