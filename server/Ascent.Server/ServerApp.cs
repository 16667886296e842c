/*
 * Builds the web host and leaves starting it to the caller. BuildAsync prepares the database and
 * services first, then stacks the middleware, then maps the routes, and that order decides which
 * address, log line and error reply a request gets. A POST to the game's API passes through
 * MapApi, which reads and checks the form before its handler runs; the handler asks AccountStore
 * and turns the outcome into a JSON reply. Handlers keep no state of their own: they share the one
 * store and the one options object registered as singletons.
 */
using System.Net;
using System.Threading.RateLimiting;
using Ascent.Server.Store;
using Ascent.Services;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Ascent.Server;

/// <summary>The account server: four POST endpoints for the game and the banner pictures they point to.</summary>
public static class ServerApp
{
    /// <summary>
    /// The schema is in place before the app is returned, so no request can meet missing tables.
    /// The caller still has to start the app. With no hall given, default HallOptions are used.
    /// </summary>
    public static async Task<WebApplication> BuildAsync(ServerOptions options, string[]? hostArgs = null, Runs.HallOptions? hall = null)
    {
        var builder = WebApplication.CreateSlimBuilder(hostArgs ?? []);
        // The slim builder leaves https out unless asked; an https address in --urls needs it.
        builder.WebHost.UseKestrelHttpsConfiguration();
        builder.WebHost.UseUrls(options.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries));
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // Kestrel enforces the same bound the form reader declares, so an oversized body is
            // refused for other routes too.
            k.Limits.MaxRequestBodySize = FormReader.MaxBodyBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
            ConnectionLimits.Apply(k, options);
            if (!string.IsNullOrEmpty(options.CertificatePath))
            {
                // Read once, outside the inner callback, so the https endpoints share one
                // certificate object. A missing file or wrong password throws here instead of
                // failing at a player's first handshake.
                var certificate = System.Security.Cryptography.X509Certificates.X509CertificateLoader.LoadPkcs12FromFile(
                    options.CertificatePath, options.CertificatePassword);
                k.ConfigureHttpsDefaults(h => h.ServerCertificate = certificate);
            }
        });
        builder.Logging.ClearProviders();
        // With Quiet set no provider is left after ClearProviders, so the log calls below write
        // nowhere, warnings included.
        if (!options.Quiet) builder.Logging.AddSimpleConsole(c => c.SingleLine = true).SetMinimumLevel(LogLevel.Information);
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);

        var db = options.OpenDatabase();
        // Must finish before the store is used and before the hall of fame setup, which is handed
        // the same database.
        await db.EnsureSchemaAsync();
        var store = new AccountStore(db);
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(new LoginCheck(options));
        // Awaited before Build, because the service collection can no longer be changed after it.
        await Runs.HallOfFameSetup.AddAsync(builder.Services, db, hall ?? new Runs.HallOptions());

        // The same test guards UseRateLimiter further down; change both together, since the
        // middleware relies on what is registered here.
        if (options.RatePerSecond > 0)
        {
            builder.Services.AddRateLimiter(r =>
            {
                // One token bucket per address. With the default rate of 20 a bucket holds 40
                // tokens and regains 20 each second, so a burst of 40 passes and the 41st request
                // at that moment is rejected at once, because nothing queues. Connections without
                // an address share a single bucket.
                r.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, IPAddress>(ctx =>
                    RateLimitPartition.GetTokenBucketLimiter(ctx.Connection.RemoteIpAddress ?? IPAddress.None, _ => new TokenBucketRateLimiterOptions
                    {
                        TokenLimit = options.RatePerSecond * 2,
                        TokensPerPeriod = options.RatePerSecond,
                        ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                        QueueLimit = 0,
                        AutoReplenishment = true,
                    }));
                r.OnRejected = async (ctx, ct) =>
                {
                    // The middleware's own rejection status is 503, which here means a busy
                    // database or verifier, so 429 is set by hand.
                    ctx.HttpContext.Response.StatusCode = StatusCodes.Status429TooManyRequests;
                    await ctx.HttpContext.Response.WriteAsJsonAsync(new { code = Replies.TooManyRequests, msg = "请求太频繁，请稍后再试" }, ct);
                };
            });
        }

        var app = builder.Build();
        // ApplicationStopped fires after the server has finished shutting down; disposing earlier
        // would take the database away from requests still being completed.
        app.Lifetime.ApplicationStopped.Register(db.Dispose);
        var log = app.Logger;
        log.LogInformation("account server on {Urls}, database {Db}", options.Urls, db.Description);
        if (options.AllowsUnverifiedLogins)
            log.LogWarning("logins of a platform without --login-verifier are taken on the game's word (the desktop stand-in); for players, name a verifier");
        if (!BannerOrigin.IsKnown(options))
            log.LogWarning("no --public-address and listening on every interface: banners are not listed until --public-address names this server");

        // Behind a load balancer the player's address is the one the (trusted) balancer says, for the rate limit and the log.
        ConnectionLimits.UseForwardedAddress(app, options);
        // A fault inside a handler is a JSON reply and a log line; the server stays up.
        app.Use(async (ctx, next) =>
        {
            // Both catches require that the response has not started: once headers are sent the
            // status cannot change, so such an exception passes on to the server. The busy case
            // must come first, because the general catch would match it too and answer 500.
            try
            {
                await next(ctx);
            }
            catch (Exception e) when (!ctx.Response.HasStarted && Store.Database.IsBusy(e))
            {
                // Another writer holds the SQLite file: a clear answer the player can retry, not a fault.
                log.LogWarning("{Path}: the database stayed busy ({Reason})", ctx.Request.Path.Value, e.Message);
                // Drops any status, headers or body the handler had already set, so they do not
                // mix with the error reply.
                ctx.Response.Clear();
                ctx.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                ctx.Response.Headers.RetryAfter = "2";
                await ctx.Response.WriteAsJsonAsync(new { code = Replies.Busy, msg = "服务器繁忙，请稍后再试" });
            }
            catch (Exception e) when (!ctx.Response.HasStarted && e is not OperationCanceledException)
            {
                // Cancellation is left out of this catch: handlers pass RequestAborted down, so it
                // normally means the client has gone and nobody would read a reply.
                log.LogError(e, "{Path} failed", ctx.Request.Path.Value);
                ctx.Response.Clear();
                ctx.Response.StatusCode = StatusCodes.Status500InternalServerError;
                await ctx.Response.WriteAsJsonAsync(new { code = Replies.ServerError, msg = "服务器出错了，请稍后再试" });
            }
        });
        if (!options.Quiet)
        {
            // One line a request: never the form, which carries the player's account id.
            app.Use(async (ctx, next) =>
            {
                long start = System.Diagnostics.Stopwatch.GetTimestamp();
                await next(ctx);
                // Runs after the inner pipeline, so the status is the final one, a 429 from the
                // limiter included. When a handler throws, this line is skipped and the catch
                // outside logs instead.
                log.LogInformation("{Address} {Method} {Path} {Status} {Ms:0.0} ms", ctx.Connection.RemoteIpAddress, ctx.Request.Method,
                    ctx.Request.Path.Value is { Length: <= 64 } p ? p : "(long path)", ctx.Response.StatusCode,
                    System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            });
        }
        // Sits after the forwarded address step, so buckets follow the player and not the
        // balancer. It covers more than the POST endpoints: fetching a banner picture costs a
        // token too.
        if (options.RatePerSecond > 0) app.UseRateLimiter();

        MapApi(app, "/api/appInit", FieldRules.AppInit, AppInit);
        MapApi(app, "/api/appLogin", FieldRules.AppLogin, AppLogin);
        MapApi(app, "/api/useCdKey", FieldRules.UseCdKey, UseCdKey);
        MapApi(app, "/api/getAds", FieldRules.GetAds, GetAds);
        app.MapGet("/banners/{name}", BannerPicture);
        Runs.HallOfFameApi.Map(app);
        // The API routes match POST only, so other methods on them land here: GET /api/appInit
        // gets 405, while GET /api/other gets 404. A path over 64 characters is not echoed back.
        app.MapFallback((HttpContext ctx) =>
            ctx.Request.Path.StartsWithSegments("/api") && !HttpMethods.IsPost(ctx.Request.Method) && IsApiPath(ctx.Request.Path)
                ? Replies.Error(Replies.WrongMethod, "请使用 POST 请求", ctx.Request.Method + " is not accepted here", StatusCodes.Status405MethodNotAllowed)
                : Replies.Error(Replies.NotFound, "没有这个接口", ctx.Request.Path.Value?.Length > 64 ? null : ctx.Request.Path.Value, StatusCodes.Status404NotFound));
        return app;
    }

    /// <summary>
    /// Has to list the same paths as the MapApi calls; one missing here would answer a GET with 404
    /// instead of 405. PathString compares without regard to case, as routing does.
    /// </summary>
    private static bool IsApiPath(PathString p) => p == "/api/appInit" || p == "/api/appLogin" || p == "/api/useCdKey" || p == "/api/getAds";

    /// <summary>The addresses the server really listens on (port 0 is replaced by the one Kestrel picked).</summary>
    public static IReadOnlyList<string> ListeningAddresses(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToList() ?? [];

    /// <summary>
    /// The form a handler receives has already been read and checked against its endpoint's field
    /// list.
    /// </summary>
    private delegate Task<IResult> Handler(Dictionary<string, string> form, AccountStore store, HttpContext ctx);

    private static void MapApi(WebApplication app, string path, string[] fields, Handler handler)
    {
        app.MapPost(path, async (HttpContext ctx, AccountStore store) =>
        {
            var (form, error) = await FormReader.ReadAsync(ctx.Request, ctx.RequestAborted);
            if (form == null) return Replies.BadRequest(error!);
            // No required names are passed here. Handlers that need a field call Check again with
            // its name before they index the form by it.
            var fieldError = FieldRules.Check(form, fields);
            if (fieldError != null) return Replies.BadRequest(fieldError);
            return await handler(form, store, ctx);
        });
    }

    private static async Task<IResult> AppInit(Dictionary<string, string> form, AccountStore store, HttpContext ctx)
    {
        // A player who has not logged in, or whose account this server no longer has, gets the defaults: the game
        // then plays as a guest instead of being locked out of its switches.
        var openid = FieldRules.Get(form, "openid");
        var (switches, known) = await store.GetSwitchesAndAccountAsync(openid, ctx.RequestAborted);
        // The code is Ok in every case and only the message differs: an empty openid gets no
        // message, an unknown one is told it is treated as a guest.
        return Results.Json(new { code = Replies.Ok, msg = known || openid.Length == 0 ? "" : "账号不存在，已按游客处理", configs = switches });
    }

    /// <summary>
    /// The login is verified before the store is touched, so a refused login neither creates an
    /// account nor updates one.
    /// </summary>
    private static async Task<IResult> AppLogin(Dictionary<string, string> form, AccountStore store, HttpContext ctx)
    {
        var error = FieldRules.Check(form, FieldRules.AppLogin, "platform", "platform_openid");
        if (error != null) return Replies.Error(Replies.BadForm, "登录信息不完整，请重试", error, StatusCodes.Status400BadRequest);
        var platform = form["platform"];
        if (!platform.All(char.IsAsciiLetterOrDigit)) return Replies.Error(Replies.BadForm, "不支持这种登录方式", "platform must be letters and digits", StatusCodes.Status400BadRequest);
        var (verdict, unionId) = await ctx.RequestServices.GetRequiredService<LoginCheck>().CheckAsync(platform, form["platform_openid"],
            FieldRules.Get(form, "extra_info"), ctx.RequestAborted);
        // Only the outcomes listed here stop the login; any other falls through and is stored, so
        // a new failing outcome needs its own case.
        switch (verdict)
        {
            case LoginCheck.Outcome.Refused:
                return Replies.Error(Replies.LoginRefused, "登录验证失败，请重新登录", $"the {platform} login could not be verified", StatusCodes.Status403Forbidden);
            case LoginCheck.Outcome.VerifierDown:
                return Replies.Error(Replies.Busy, "登录服务暂时不可用，请稍后再试", "the login verifier did not answer", StatusCodes.Status503ServiceUnavailable);
        }
        // A union id from the verifier wins over the one the game sent; the form's value is used
        // only when the verifier gave null.
        var login = new LoginRequest(platform, form["platform_openid"], unionId ?? FieldRules.Get(form, "platform_unionid"), FieldRules.Get(form, "name"),
            FieldRules.Get(form, "icon"), FieldRules.Get(form, "device_id"), FieldRules.Get(form, "device_type"));
        var openid = await store.LoginAsync(login, ctx.RequestAborted);
        return Results.Json(new { code = Replies.Ok, msg = "登录成功", openid });
    }

    private static async Task<IResult> UseCdKey(Dictionary<string, string> form, AccountStore store, HttpContext ctx)
    {
        // Checked apart from the gift code, so a missing openid asks the player to log in, while a
        // missing or malformed code is answered as BadForm.
        var error = FieldRules.Check(form, FieldRules.UseCdKey, "openid");
        if (error != null) return Replies.Error(Replies.UnknownAccount, "请先登录再领取礼包", error);
        error = FieldRules.Check(form, FieldRules.UseCdKey, "cdkey");
        if (error == null && !GiftCodeRule.IsWellFormed(form["cdkey"]))
            error = $"a gift code is {GiftCodeRule.MinLength} to {GiftCodeRule.MaxLength} letters and digits";
        if (error != null) return Replies.Error(Replies.BadForm, "请输入正确的礼包码", error);
        var (outcome, message) = await store.UseCdKeyAsync(form["openid"], form["cdkey"], ctx.RequestAborted);
        // The message is empty for every refusal, and a refusal rolls the whole write back. The
        // last arm serves AlreadyUsed, and would also catch any outcome added later.
        return outcome switch
        {
            CdKeyOutcome.Redeemed => Results.Json(new { code = Replies.Ok, msg = message.Length > 0 ? message : "领取成功" }),
            CdKeyOutcome.UnknownAccount => Replies.Error(Replies.UnknownAccount, "账号不存在，请重新登录"),
            CdKeyOutcome.UnknownCode => Replies.Error(Replies.UnknownCdKey, "礼包码不存在"),
            CdKeyOutcome.UsedUp => Replies.Error(Replies.CdKeyUsedUp, "礼包已被领完"),
            _ => Replies.Error(Replies.CdKeyAlreadyUsed, "你已经领取过这个礼包"),
        };
    }

    private static async Task<IResult> GetAds(Dictionary<string, string> form, AccountStore store, HttpContext ctx)
    {
        var openid = FieldRules.Get(form, "openid");
        // An empty openid still gets the banners, but an unknown one is refused here, unlike in
        // AppInit.
        if (openid.Length > 0 && !await store.AccountExistsAsync(openid, ctx.RequestAborted))
            return Replies.Error(Replies.UnknownAccount, "账号不存在，请重新登录");
        var options = ctx.RequestServices.GetRequiredService<ServerOptions>();
        // Read per request, because a port given as 0 is only known once the server has started.
        var listening = ctx.RequestServices.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
        var origin = BannerOrigin.For(options, listening, ctx.Request.Scheme);
        // With no address to give, no banner is listed (the game then shows none): see --public-address.
        var rows = origin == null ? [] : await store.GetBannersAsync(ctx.RequestAborted);
        var data = rows.Select(b => new { id = b.Id, image = $"{origin}/banners/{b.Id}.{b.ImageType}", imageType = b.ImageType, url = b.Url });
        return Results.Json(new { code = Replies.Ok, msg = "", data });
    }

    private static async Task<IResult> BannerPicture(string name, AccountStore store, HttpContext ctx)
    {
        // For "7.png" the dot is at 1, the id is 7 and "png" must equal the stored type. "7",
        // ".png" and "7.jpg" for a png picture all give 404, as does a banner that is no longer
        // active.
        int dot = name.IndexOf('.');
        if (dot <= 0 || !long.TryParse(name.AsSpan(0, dot), out var id)) return Replies.Error(Replies.NotFound, "没有这张图片", null, StatusCodes.Status404NotFound);
        var picture = await store.GetBannerImageAsync(id, ctx.RequestAborted);
        if (picture == null || name[(dot + 1)..] != picture.Value.ImageType) return Replies.Error(Replies.NotFound, "没有这张图片", null, StatusCodes.Status404NotFound);
        // 86400 seconds is one day, so a removed banner can still appear from a cache for that
        // long.
        ctx.Response.Headers.CacheControl = "public, max-age=86400";
        ctx.Response.Headers.XContentTypeOptions = "nosniff";
        return Results.Bytes(picture.Value.Image, picture.Value.ImageType == "jpg" ? "image/jpeg" : "image/png");
    }
}
