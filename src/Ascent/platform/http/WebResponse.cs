namespace Ascent.Platform.Http;

/// <summary>What came back: the body (possibly empty), the status, and the error when the request failed.</summary>
public sealed record WebResponse(int Status, byte[] Body, string? Error)
{
    public bool Succeeded => Error == null;
}
