/*
 * Holds the reply numbers and builds the JSON error replies: BadRequest and the hall of fame's
 * Fail both go through Error, which decides the shape of the body.
 */
namespace Ascent.Server;

/// <summary>The reply codes and the player-facing messages that go with them ("detail" says more, for developers).</summary>
public static class Replies
{
    public const int Ok = 0;
    public const int BadForm = 1;
    public const int UnknownAccount = 2;
    public const int UnknownCdKey = 3;
    public const int CdKeyUsedUp = 4;
    public const int CdKeyAlreadyUsed = 5;
    public const int LoginRefused = 6;
    public const int TooManyRequests = 429;
    public const int NotFound = 404;
    public const int WrongMethod = 405;
    public const int ServerError = 500;
    public const int Busy = 503;

    /// <summary>
    /// The HTTP status stays 200 unless the caller passes another, so a client has to read code to
    /// see the failure; a null detail leaves that field out.
    /// </summary>
    public static IResult Error(int code, string msg, string? detail = null, int status = StatusCodes.Status200OK) =>
        Results.Json(detail == null ? new { code, msg } : new { code, msg, detail }, statusCode: status);

    public static IResult BadRequest(string detail) => Error(BadForm, "请求格式有误", detail, StatusCodes.Status400BadRequest);
}
