/*
 * Answers the platform's four form calls: login, update, coin_result and battle. Each public
 * method passes its logic to Handle, which limits and reads the form before running it. Login
 * obtains a token from PlatformStore, and the other three calls must present that token with the
 * same sid before they act. Update and coin_result share UpdateReply, which attaches the featured
 * tournament and any pending bill. Field checks come first, then the token, then the store action,
 * so a refused request stops before its action.
 */
using System.Globalization;
using MageDuel.Protocol.Json;
using MageDuel.Protocol.Records;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Options;
using Microsoft.Extensions.Primitives;

namespace MageDuel.Server.Platform;

/// <summary>
/// The platform's game interface under /game/api/: form posts ("login", "update", "coin_result",
/// "battle") answered with JSON records. A malformed form gets 400, a wrong game id 403, a wrong
/// or missing platform token 401; none of them changes anything.
/// </summary>
public sealed class PlatformApi(PlatformStore store, IOptions<PlatformOptions> options, ILogger<PlatformApi> log)
{
    public const string Path = "/game/api";
    private const int MaxBodyBytes = 16 * 1024;
    /// <summary>
    /// These bounds apply while the form is parsed; exceeding one throws InvalidDataException,
    /// which Handle turns into a 400.
    /// </summary>
    private static readonly FormOptions FormLimits = new()
    {
        ValueCountLimit = 16,
        KeyLengthLimit = 32,
        ValueLengthLimit = 2048,
        BufferBody = false,
    };

    /// <summary>
    /// Matching is by exact case, so "win" is accepted and "Win" makes the form malformed.
    /// </summary>
    private static readonly HashSet<string> Statuses = new(StringComparer.Ordinal) { "checkin", "start", "win", "lose" };

    private readonly PlatformOptions _options = options.Value;

    public Task<IResult> Login(HttpContext context) => Handle(context, "login", form =>
    {
        // Version, device, social and push must be present and well formed, though their values
        // are not used. Name may be empty, but its key must still be sent.
        if (!Text(form, "gameId", 128, out var game) || !Int(form, "version", out _) || !Text(form, "device", 256, out _)
            || !Text(form, "social", 256, out _) || !Text(form, "push", 1024, out _) || !Sid(form, out long sid)
            || !Text(form, "name", 128, out var name, allowEmpty: true))
            return Bad("malformed login form");
        if (!string.Equals(game, _options.GameId, StringComparison.Ordinal))
            return Results.Json(new { error = "unknown game" }, statusCode: StatusCodes.Status403Forbidden);
        // Sign-in comes after the game id check, so a request for another game gets no token.
        string token = store.SignIn(sid, name);
        log.LogInformation("Platform sign-in of account {Sid}", sid);
        var reply = new ApiLoginModel { platform_token = token, update_time = _options.UpdateTimeSeconds };
        (reply.tournaments, reply.platform_banner) = Featured(context);
        return Json(reply);
    });

    public Task<IResult> Update(HttpContext context) => Handle(context, "update", form =>
    {
        if (!Sid(form, out long sid) || !Text(form, "platform_token", 128, out var token))
            return Bad("malformed update form");
        if (!store.IsSignedIn(sid, token)) return Unauthorized();
        return Json(UpdateReply(context, sid));
    });

    public Task<IResult> CoinResult(HttpContext context) => Handle(context, "coin_result", form =>
    {
        if (!Sid(form, out long sid) || !Text(form, "platform_token", 128, out var token) || !Text(form, "bill_token", 256, out var bill))
            return Bad("malformed coin_result form");
        if (!store.IsSignedIn(sid, token)) return Unauthorized();
        // Confirm takes the sid along with the bill token, and a false result becomes a 404 with
        // no update reply.
        if (!store.Confirm(sid, bill))
            return Results.Json(new { error = "unknown bill" }, statusCode: StatusCodes.Status404NotFound);
        // The pending bill is looked up again after the confirmation, so this reply reflects the
        // store's new state.
        return Json(UpdateReply(context, sid));
    });

    public Task<IResult> Battle(HttpContext context) => Handle(context, "battle", form =>
    {
        // The room must match the platform's code pattern as well as the length limit, so Report
        // receives only ids of that form and one of the four statuses.
        if (!Text(form, "platform_token", 128, out var token) || !Text(form, "roomid", 64, out var room) || !Sid(form, out long sid)
            || !Text(form, "status", 16, out var status) || !Statuses.Contains(status) || !PlatformOptions.Code().IsMatch(room))
            return Bad("malformed battle form");
        if (!store.IsSignedIn(sid, token)) return Unauthorized();
        store.Report(sid, room, status);
        return Json(new ApiBattleResult());
    });

    private ApiUpdateModel UpdateReply(HttpContext context, long sid)
    {
        var reply = new ApiUpdateModel { update_time = _options.UpdateTimeSeconds };
        (reply.tournaments, reply.platform_banner) = Featured(context);
        // Offered again on every poll until the game confirms it: a hand-over lost on the way is retried, and the game grants each bill once.
        if (store.PendingBill(sid) is { } bill)
        {
            reply.bill_token = store.TokenOf(bill);
            reply.bill_value = bill.Value;
        }
        return reply;
    }

    /// <summary>The running tournament to join, and the banner of the running or next one ("" when there is none).</summary>
    private (ApiTournamentModel? Tournament, string Banner) Featured(HttpContext context)
    {
        // One reading of the clock serves the choice of tournament, the running test and the time
        // left, so they cannot disagree at a boundary.
        long now = store.Now();
        var featured = store.Featured(now);
        if (featured is null) return (null, "");
        string banner = featured.Banner.Length > 0 ? featured.Banner : PlatformPages.BannerAddress(context, _options);
        // A tournament that is not running yet gives its banner only; the null tournament tells
        // the caller there is nothing to join.
        if (!featured.RunsAt(now)) return (null, banner);
        // The time left is capped before the cast, since a distant end would otherwise wrap to a
        // wrong int. An end at 1000 with now at 940 gives 60.
        return (new ApiTournamentModel { status = "running", roomid = featured.RoomId, next_update = (int)Math.Min(int.MaxValue, featured.EndsAt - now) }, banner);
    }

    private async Task<IResult> Handle(HttpContext context, string call, Func<IFormCollection, IResult> handle)
    {
        // The limit must be set before the body is read, because the feature becomes read-only
        // once reading starts. A server without this feature skips the step.
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
            limit.MaxRequestBodySize = MaxBodyBytes;
        // Parameters after the semicolon are ignored, so "application/x-www-form-urlencoded;
        // charset=UTF-8" passes. Multipart forms and a missing content type are refused.
        if (!string.Equals(context.Request.ContentType?.Split(';')[0].Trim(), "application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase))
            return Bad("the body must be a urlencoded form");
        IFormCollection form;
        try
        {
            // Installed before ReadFormAsync so that the read uses FormLimits in place of the
            // default form options.
            context.Features.Set<IFormFeature>(new FormFeature(context.Request, FormLimits));
            // Cancellation through RequestAborted is not among the exceptions caught below, so an
            // aborted request leaves this method as an exception and gets no 400.
            form = await context.Request.ReadFormAsync(context.RequestAborted);
        }
        catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or IOException)
        {
            log.LogInformation("Platform {Call}: unreadable form ({Reason})", call, e.GetType().Name);
            return Bad("unreadable form");
        }
        var result = handle(form);
        return result;
    }

    private static IResult Json<T>(T record) => Results.Text(RecordJson.Write(record), "application/json");

    private static IResult Bad(string why) => Results.Json(new { error = why }, statusCode: StatusCodes.Status400BadRequest);

    private static IResult Unauthorized() => Results.Json(new { error = "not signed in" }, statusCode: StatusCodes.Status401Unauthorized);

    private static bool Text(IFormCollection form, string key, int max, out string value, bool allowEmpty = false)
    {
        value = "";
        // A key sent twice is refused, so there is no question of which value counts.
        if (!form.TryGetValue(key, out StringValues v) || v.Count != 1) return false;
        value = v[0] ?? "";
        // On failure the value may still hold the rejected text, so callers must use it only after
        // a true result.
        if (value.Length > max || (!allowEmpty && value.Length == 0)) return false;
        foreach (char c in value)
            if (char.IsControl(c)) return false;
        return true;
    }

    private static bool Int(IFormCollection form, string key, out int value)
    {
        value = 0;
        // Ten characters fit int.MaxValue, 2147483647. A larger number such as 9999999999 passes
        // the length check but fails in TryParse.
        return Text(form, key, 10, out var s) && int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    private static bool Sid(IFormCollection form, out long sid)
    {
        sid = 0;
        // Only plain digits are accepted, without sign or spaces, and zero is refused. Nineteen
        // characters are enough for long.MaxValue; a larger 19-digit number fails in TryParse.
        return Text(form, "sid", 19, out var s) && long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out sid) && sid > 0;
    }
}
