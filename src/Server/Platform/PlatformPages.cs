/*
 * Serves two GET addresses: an HTML page listing tournaments with the visitor's own results, and a
 * PNG banner made in code. For the page, SignIn asks Visitor for the account, reads the store,
 * appends encoded fragments to one string and hands it to Page, which adds the response headers
 * and the HTML shell. For the banner, the first request runs DrawBanner, which computes the pixels
 * and packs them with Chunk and Crc32; later requests reuse the same bytes. Nothing here writes to
 * the store, so loading or refreshing the page changes no sign-in, report or bill.
 */
using System.Globalization;
using System.IO.Compression;
using System.Net;
using System.Text;
using Microsoft.Extensions.Options;

namespace MageDuel.Server.Platform;

/// <summary>
/// The platform's pages under /login/, made for the game's web view: plain, self-contained HTML
/// that reads well as text. The visitor is known by the web view's user agent
/// ("gid:{game};sid:{account};os:{platform};tkn:{platform token}", the platform as the client's
/// platform layer names it: "Windows", "macOS", "Linux" ...); without a valid one the page says
/// how to sign in. Every value written into a page is HTML-encoded.
/// </summary>
public sealed class PlatformPages(PlatformStore store, IOptions<PlatformOptions> options)
{
    public const string Path = "/login/";
    public const string BannerPath = "/login/banner.png";
    /// <summary>The address that tells the game's web view to close.</summary>
    public const string CloseLink = "#closewebview";

    /// <summary>
    /// Lazy runs DrawBanner once even when several first requests arrive together. The array is
    /// shared by later responses, so it must not be modified.
    /// </summary>
    private static readonly Lazy<byte[]> BannerPng = new(DrawBanner);
    private readonly PlatformOptions _options = options.Value;

    public static string BannerAddress(HttpContext context, PlatformOptions options) =>
        (options.PublicAddress.Length > 0 ? options.PublicAddress.TrimEnd('/') : context.Request.Scheme + "://" + context.Request.Host.Value) + BannerPath;

    /// <summary>The account that <paramref name="userAgent"/> signs for, or null when it is not a valid sign-in of this game.</summary>
    public long? Visitor(string? userAgent)
    {
        if (string.IsNullOrEmpty(userAgent) || userAgent.Length > 1024) return null;
        string? gid = null, sid = null, tkn = null;
        foreach (var part in userAgent.Split(';'))
        {
            // Only the first colon separates, so a value may itself contain colons. Parts with no
            // colon or an empty key are skipped.
            int colon = part.IndexOf(':');
            if (colon <= 0) continue;
            string key = part[..colon].Trim(), value = part[(colon + 1)..].Trim();
            // Keys are case-sensitive, other keys such as "os" are ignored, and a repeated key
            // keeps its last value.
            switch (key)
            {
                case "gid": gid = value; break;
                case "sid": sid = value; break;
                case "tkn": tkn = value; break;
            }
        }
        // NumberStyles.None takes digits only, so "+5", "-5" and a missing sid all fail. These
        // cheap checks run before the store has to query its database.
        if (gid != _options.GameId || string.IsNullOrEmpty(tkn) || tkn.Length > 128
            || !long.TryParse(sid, NumberStyles.None, CultureInfo.InvariantCulture, out long account) || account <= 0)
            return null;
        // The store holds one token per account, so a newer sign-in makes a user agent with the
        // older token anonymous here.
        return store.IsSignedIn(account, tkn) ? account : null;
    }

    public IResult SignIn(HttpContext context)
    {
        // One clock reading serves both lists and the remaining times. A tournament starting
        // exactly now is running and not upcoming; one ending exactly now is in neither list.
        long now = store.Now();
        long? visitor = Visitor(context.Request.Headers.UserAgent.ToString());
        var html = new StringBuilder();
        var tournaments = store.Tournaments();
        var running = tournaments.Where(t => t.RunsAt(now)).ToList();
        var upcoming = tournaments.Where(t => t.StartsAt > now).ToList();

        if (visitor is long sid)
        {
            // A missing or empty name falls back to the account number, such as "player 42".
            string name = store.NameOf(sid) is { Length: > 0 } n ? n : "player " + sid.ToString(CultureInfo.InvariantCulture);
            html.Append("<h1>Tournaments</h1>");
            html.Append("<p>Signed in as <b>").Append(E(name)).Append("</b> (account ").Append(sid).Append(").</p>");
        }
        else
        {
            html.Append("<h1>Tournaments</h1>");
            html.Append("<p>You are not signed in. Open this page from the game's tournament button once the game has connected; it signs you in by itself.</p>");
        }

        html.Append("<h2>Running now</h2>");
        if (running.Count == 0) html.Append("<p>No tournament is running.</p>");
        else
        {
            html.Append("<ul>");
            foreach (var t in running)
                html.Append("<li><b>").Append(E(t.Title)).Append("</b>: ends ").Append(E(When(t.EndsAt)))
                    .Append(" (in ").Append(E(Span(t.EndsAt - now))).Append(')').Append(Prize(t)).Append(". Stay in the lobby and the game checks you in.</li>");
            html.Append("</ul>");
        }
        html.Append("<h2>Coming up</h2>");
        if (upcoming.Count == 0) html.Append("<p>Nothing is scheduled yet.</p>");
        else
        {
            html.Append("<ul>");
            // The store returns tournaments by start time, so these are the next ten to start.
            foreach (var t in upcoming.Take(10))
                html.Append("<li><b>").Append(E(t.Title)).Append("</b>: ").Append(E(When(t.StartsAt))).Append(" to ").Append(E(When(t.EndsAt))).Append(Prize(t)).Append("</li>");
            html.Append("</ul>");
        }

        if (visitor is long me)
        {
            var reports = store.Reports(me, 10);
            html.Append("<h2>Your recent tournament battles</h2>");
            if (reports.Count == 0) html.Append("<p>None yet.</p>");
            else
            {
                html.Append("<ul>");
                foreach (var r in reports)
                    html.Append("<li>").Append(E(When(r.At))).Append(": room ").Append(E(r.RoomId)).Append(", ").Append(E(r.Status)).Append("</li>");
                html.Append("</ul>");
            }
            var bills = store.Bills(me, 10);
            // Without bills the whole section is left out, heading included, unlike the battles
            // section, which says "None yet."
            if (bills.Count > 0)
            {
                html.Append("<h2>Your prizes</h2><ul>");
                foreach (var b in bills)
                    html.Append("<li>").Append(E(Coins(b.Soft, b.Hard))).Append(b.ConfirmedAt is null ? ": on its way to your account" : ": received").Append("</li>");
                html.Append("</ul>");
            }
        }

        html.Append("<p><a href=\"").Append(Path).Append("\">Refresh</a> <a href=\"").Append(CloseLink).Append("\">Back to the game</a></p>");
        return Page(context, "MageDuel tournaments", html.ToString());
    }

    public IResult Banner(HttpContext context)
    {
        context.Response.Headers.CacheControl = "public, max-age=3600";
        return Results.Bytes(BannerPng.Value, "image/png");
    }

    private static IResult Page(HttpContext context, string title, string body)
    {
        // The page shows account data, so it must not be cached. The content policy permits inline
        // styles and images from this host but no scripts, so a script or outside resource added
        // to the page would be blocked until the policy changes.
        var headers = context.Response.Headers;
        headers.CacheControl = "no-store";
        headers.XContentTypeOptions = "nosniff";
        headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; img-src 'self'";
        headers["Referrer-Policy"] = "no-referrer";
        // With two dollar signs only doubled braces insert values, which leaves the single braces
        // of the CSS literal. The body goes in as it is, so callers must have encoded its values.
        string html = $$"""
            <!DOCTYPE html>
            <html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
            <title>{{E(title)}}</title>
            <style>
            body{margin:0;padding:24px;background:#13152a;color:#f3f1fa;font:16px/1.5 system-ui,sans-serif}
            h1{color:#f2c14e;font-size:26px;margin:0 0 12px}h2{color:#a9a3ff;font-size:18px;margin:20px 0 6px}
            a{display:inline-block;margin:12px 12px 0 0;padding:8px 16px;border-radius:10px;background:#7c5cff;color:#fff;text-decoration:none}
            ul{padding-left:20px}
            </style></head>
            <body>{{body}}</body></html>
            """;
        return Results.Content(html, "text/html; charset=utf-8");
    }

    private static string E(string s) => WebUtility.HtmlEncode(s);

    private static string When(long unix) =>
        DateTimeOffset.FromUnixTimeSeconds(unix).UtcDateTime.ToString("yyyy-MM-dd HH:mm 'UTC'", CultureInfo.InvariantCulture);

    /// <summary>
    /// Shows the two largest units and drops the rest: 93600 gives "1 d 2 h", 5400 gives "1 h 30
    /// min". Anything under a minute, negatives included, reads "1 min".
    /// </summary>
    private static string Span(long seconds)
    {
        var t = TimeSpan.FromSeconds(Math.Max(0, seconds));
        return t.TotalDays >= 1 ? $"{(int)t.TotalDays} d {t.Hours} h" : t.TotalHours >= 1 ? $"{(int)t.TotalHours} h {t.Minutes} min" : $"{Math.Max(1, t.Minutes)} min";
    }

    private static string Prize(Tournament t) =>
        t.WinPrizeSoft > 0 || t.WinPrizeHard > 0 ? "; first win pays " + Coins(t.WinPrizeSoft, t.WinPrizeHard) : "";

    /// <summary>
    /// Zero amounts are left out: (100, 5) gives "100 coins and 5 gems", (100, 0) gives "100
    /// coins", and (0, 0) gives an empty text.
    /// </summary>
    private static string Coins(int soft, int hard) =>
        string.Join(" and ", new[] { soft > 0 ? soft + " coins" : null, hard > 0 ? hard + " gems" : null }.Where(s => s is not null));

    // A banner in the interface's colours, drawn once: night blue to violet with a gold rule.
    private static byte[] DrawBanner()
    {
        const int w = 480, h = 160;
        // A row is one filter byte plus three bytes per pixel: 1 + 480 * 3 = 1441 bytes, times 160
        // rows = 230560.
        var raw = new byte[h * (1 + w * 3)];
        for (int y = 0; y < h; y++)
        {
            int row = y * (1 + w * 3);
            // Filter type 0 means the row's bytes are stored unfiltered.
            raw[row] = 0;
            for (int x = 0; x < w; x++)
            {
                float t = (float)x / (w - 1), v = (float)y / (h - 1);
                // An ellipse of light: 1 at the middle (t 0.5, v 0.45), falling to 0 at a distance
                // of 1/2 across or 1/3 down. Squaring it below softens the edge.
                float glow = MathF.Max(0, 1 - MathF.Sqrt((t - 0.5f) * (t - 0.5f) * 4 + (v - 0.45f) * (v - 0.45f) * 9));
                int r = (int)(30 + 94 * t * (1 - v * 0.5f) + 120 * glow * glow);
                int g = (int)(34 + 58 * t * (1 - v * 0.5f) + 90 * glow * glow);
                int b = (int)(54 + 200 * t * (1 - v * 0.6f) + 60 * glow * glow);
                // The gold rule covers rows 128 to 133 and columns 60 to 419, replacing the
                // gradient there.
                if (y is >= 128 and < 134 && x is >= 60 and < w - 60) (r, g, b) = (242, 193, 78);
                int p = row + 1 + x * 3;
                // Min caps the channel, since a byte cast of a larger number would wrap round to a
                // dark value.
                raw[p] = (byte)Math.Min(255, r);
                raw[p + 1] = (byte)Math.Min(255, g);
                raw[p + 2] = (byte)Math.Min(255, b);
            }
        }
        using var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        // The last three bytes stay 0: standard compression, standard filtering, no interlacing.
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), h);
        header[8] = 8; // bit depth
        header[9] = 2; // RGB
        Chunk(png, "IHDR", header);
        using (var data = new MemoryStream())
        {
            // The compressor must be disposed before the data is read, because that writes its
            // final block and checksum; leaveOpen keeps the memory stream usable afterwards.
            using (var z = new ZLibStream(data, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);
            Chunk(png, "IDAT", data.ToArray());
        }
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Writes length, type, data and checksum, with big-endian numbers. The length counts the data
    /// alone, while the checksum covers type and data, hence the joined array.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typed = new byte[4 + data.Length];
        Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed, 4);
        s.Write(typed);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(len, Crc32(typed));
        s.Write(len);
    }

    /// <summary>
    /// The CRC-32 that PNG requires, worked bit by bit without a table. It starts from all ones and
    /// is inverted at the end; the empty IEND chunk gives 0xAE426082.
    /// </summary>
    private static uint Crc32(byte[] bytes)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }
}
