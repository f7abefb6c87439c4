using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using MageDuel.Server.Storage;
using Microsoft.Data.Sqlite;

namespace MageDuel.Server.Platform;

public sealed record Tournament(string Id, string Title, string RoomId, long StartsAt, long EndsAt, string Banner, int WinPrizeSoft, int WinPrizeHard)
{
    public bool RunsAt(long now) => StartsAt <= now && now < EndsAt;
}

/// <summary>A coin bill: what it grants to which account, and whether the game has confirmed it.</summary>
public sealed record PlatformBill(long Id, long Sid, int Soft, int Hard, string Value, long IssuedAt, long? ConfirmedAt)
{
    public static string ValueText(int soft, int hard) => $"soft:{soft},hard:{hard}";

    /// <summary>Reads a value written by <see cref="ValueText"/>; anything else is no value.</summary>
    public static bool TryReadValue(string value, out int soft, out int hard)
    {
        soft = hard = 0;
        var parts = value.Split(',');
        return parts.Length == 2
            && parts[0].StartsWith("soft:", StringComparison.Ordinal) && parts[1].StartsWith("hard:", StringComparison.Ordinal)
            && int.TryParse(parts[0].AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture, out soft)
            && int.TryParse(parts[1].AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture, out hard)
            && ValueText(soft, hard) == value;
    }
}

public sealed record BattleReport(string RoomId, string Status, long At);

/// <summary>
/// The platform's own tables, in their own SQLite file beside the game's database: sign-ins,
/// tournaments, battle reports and coin bills. One connection behind a lock, every change in a
/// transaction, as the player store does.
///
/// Platform tokens are kept as SHA-256 digests and compared in constant time. Bill tokens are not
/// kept at all: a bill's token is its id signed with the platform's key (HMAC-SHA256 over id,
/// account and value), so a bill can be offered again until the game confirms it while the table
/// holds nothing that could be handed in.
/// </summary>
public sealed class PlatformStore : IDisposable
{
    public const string FileName = "platform.db";
    private const int TokenBytes = 32;

    private static readonly string[] Migrations =
    [
        """
        CREATE TABLE platform_keys (
            name TEXT PRIMARY KEY,
            value BLOB NOT NULL
        );
        CREATE TABLE platform_sessions (
            sid INTEGER PRIMARY KEY,
            token_hash BLOB NOT NULL,
            name TEXT NOT NULL,
            signed_in_at INTEGER NOT NULL,
            seen_at INTEGER NOT NULL
        );
        CREATE TABLE platform_tournaments (
            id TEXT PRIMARY KEY,
            title TEXT NOT NULL,
            room_id TEXT NOT NULL UNIQUE,
            starts_at INTEGER NOT NULL,
            ends_at INTEGER NOT NULL,
            banner TEXT NOT NULL,
            win_prize_soft INTEGER NOT NULL,
            win_prize_hard INTEGER NOT NULL
        );
        CREATE TABLE platform_battles (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            sid INTEGER NOT NULL,
            room_id TEXT NOT NULL,
            status TEXT NOT NULL,
            at INTEGER NOT NULL
        );
        CREATE INDEX platform_battles_sid ON platform_battles(sid, id);
        CREATE TABLE platform_bills (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            sid INTEGER NOT NULL,
            soft INTEGER NOT NULL,
            hard INTEGER NOT NULL,
            value TEXT NOT NULL,
            reason TEXT NOT NULL UNIQUE,
            issued_at INTEGER NOT NULL,
            confirmed_at INTEGER
        );
        CREATE INDEX platform_bills_pending ON platform_bills(sid, confirmed_at, id);
        """,
    ];

    private readonly object _gate = new();
    private readonly SqliteConnection _db;
    private readonly TimeProvider _time;
    private readonly ILogger _log;
    private readonly byte[] _billKey;
    private bool _disposed;

    public string DatabasePath { get; }

    public PlatformStore(string dataDir, string billKey, TimeProvider time, ILogger<PlatformStore> log)
    {
        _time = time;
        _log = log;
        Directory.CreateDirectory(dataDir);
        DatabasePath = Path.GetFullPath(Path.Combine(dataDir, FileName));
        _db = SqliteDatabase.Open(DatabasePath);
        SqliteDatabase.Migrate(_db, Migrations, DatabasePath, "platform database", "Platform", _log);
        _billKey = billKey.Length > 0 ? Convert.FromBase64String(billKey) : StoredKey("bill");
    }

    public long Now() => _time.GetUtcNow().ToUnixTimeSeconds();

    // ---- sign-ins ----

    /// <summary>Signs the account in with a new token, which replaces any earlier one. Only the token's digest is stored.</summary>
    public string SignIn(long sid, string name)
    {
        string token = Base64Url(RandomNumberGenerator.GetBytes(TokenBytes));
        long now = Now();
        lock (_gate)
        {
            ThrowIfDisposed();
            using var cmd = Command(null, """
                INSERT INTO platform_sessions (sid, token_hash, name, signed_in_at, seen_at) VALUES ($sid, $hash, $name, $now, $now)
                ON CONFLICT(sid) DO UPDATE SET token_hash = excluded.token_hash, name = excluded.name, signed_in_at = $now, seen_at = $now
                """);
            cmd.Parameters.AddWithValue("$sid", sid);
            cmd.Parameters.AddWithValue("$hash", Hash(token));
            cmd.Parameters.AddWithValue("$name", name);
            cmd.Parameters.AddWithValue("$now", now);
            cmd.ExecuteNonQuery();
        }
        return token;
    }

    /// <summary>True when <paramref name="token"/> is the account's current platform token.</summary>
    public bool IsSignedIn(long sid, string token)
    {
        byte[]? stored;
        lock (_gate)
        {
            ThrowIfDisposed();
            using var cmd = Command(null, "SELECT token_hash FROM platform_sessions WHERE sid = $sid");
            cmd.Parameters.AddWithValue("$sid", sid);
            stored = cmd.ExecuteScalar() as byte[];
        }
        // Digests of equal length, compared in full whatever the first difference, so timing tells nothing.
        byte[] given = Hash(token);
        bool match = CryptographicOperations.FixedTimeEquals(given, stored ?? new byte[given.Length]);
        return stored is not null && match;
    }

    /// <summary>The display name the account last signed in with, or null when it never has.</summary>
    public string? NameOf(long sid)
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            using var cmd = Command(null, "SELECT name FROM platform_sessions WHERE sid = $sid");
            cmd.Parameters.AddWithValue("$sid", sid);
            return cmd.ExecuteScalar() as string;
        }
    }

    // ---- tournaments ----

    /// <summary>Writes the configured tournaments, by id; tournaments no longer configured stay as they were.</summary>
    public void SyncTournaments(IEnumerable<TournamentOptions> tournaments)
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            using var tx = _db.BeginTransaction();
            foreach (var t in tournaments)
            {
                // A room moved to another tournament must leave its old one first (room ids are unique).
                using (var free = Command(tx, "DELETE FROM platform_tournaments WHERE room_id = $room AND id <> $id"))
                {
                    free.Parameters.AddWithValue("$room", t.RoomId);
                    free.Parameters.AddWithValue("$id", t.Id);
                    free.ExecuteNonQuery();
                }
                using var cmd = Command(tx, """
                    INSERT INTO platform_tournaments (id, title, room_id, starts_at, ends_at, banner, win_prize_soft, win_prize_hard)
                    VALUES ($id, $title, $room, $start, $end, $banner, $soft, $hard)
                    ON CONFLICT(id) DO UPDATE SET title = excluded.title, room_id = excluded.room_id, starts_at = excluded.starts_at,
                        ends_at = excluded.ends_at, banner = excluded.banner, win_prize_soft = excluded.win_prize_soft,
                        win_prize_hard = excluded.win_prize_hard
                    """);
                cmd.Parameters.AddWithValue("$id", t.Id);
                cmd.Parameters.AddWithValue("$title", t.Title.Length > 0 ? t.Title : t.Id);
                cmd.Parameters.AddWithValue("$room", t.RoomId);
                cmd.Parameters.AddWithValue("$start", t.Start.ToUnixTimeSeconds());
                cmd.Parameters.AddWithValue("$end", t.End.ToUnixTimeSeconds());
                cmd.Parameters.AddWithValue("$banner", t.Banner);
                cmd.Parameters.AddWithValue("$soft", t.WinPrizeSoft);
                cmd.Parameters.AddWithValue("$hard", t.WinPrizeHard);
                cmd.ExecuteNonQuery();
            }
            tx.Commit();
        }
    }

    /// <summary>Every tournament, the earliest first.</summary>
    public IReadOnlyList<Tournament> Tournaments()
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            using var cmd = Command(null, "SELECT id, title, room_id, starts_at, ends_at, banner, win_prize_soft, win_prize_hard FROM platform_tournaments ORDER BY starts_at, id");
            using var r = cmd.ExecuteReader();
            var list = new List<Tournament>();
            while (r.Read())
                list.Add(new Tournament(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.GetInt64(4), r.GetString(5), r.GetInt32(6), r.GetInt32(7)));
            return list;
        }
    }

    /// <summary>The tournament running at <paramref name="now"/> that started first, or null.</summary>
    public Tournament? Running(long now) => Tournaments().FirstOrDefault(t => t.RunsAt(now));

    /// <summary>The running tournament, else the next one to start, or null.</summary>
    public Tournament? Featured(long now) => Running(now) ?? Tournaments().FirstOrDefault(t => t.StartsAt > now);

    // ---- battle reports ----

    /// <summary>
    /// Keeps a battle report. A first "win" in a running tournament with a prize issues the prize
    /// bill, once per account and tournament; that bill is returned, otherwise null.
    /// </summary>
    public PlatformBill? Report(long sid, string roomId, string status)
    {
        long now = Now();
        var tournament = Running(now);
        lock (_gate)
        {
            ThrowIfDisposed();
            using var tx = _db.BeginTransaction();
            using (var cmd = Command(tx, "INSERT INTO platform_battles (sid, room_id, status, at) VALUES ($sid, $room, $status, $now)"))
            {
                cmd.Parameters.AddWithValue("$sid", sid);
                cmd.Parameters.AddWithValue("$room", roomId);
                cmd.Parameters.AddWithValue("$status", status);
                cmd.Parameters.AddWithValue("$now", now);
                cmd.ExecuteNonQuery();
            }
            PlatformBill? bill = null;
            if (status == "win" && tournament is { } t && t.RoomId == roomId && (t.WinPrizeSoft > 0 || t.WinPrizeHard > 0))
                bill = Issue(tx, sid, t.WinPrizeSoft, t.WinPrizeHard, "win:" + t.Id + ":" + sid.ToString(CultureInfo.InvariantCulture), now);
            tx.Commit();
            if (bill is not null)
                _log.LogInformation("Platform bill {Bill} issued to account {Sid}: {Value}", bill.Id, sid, bill.Value);
            return bill;
        }
    }

    /// <summary>The account's latest reports, newest first.</summary>
    public IReadOnlyList<BattleReport> Reports(long sid, int limit)
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            using var cmd = Command(null, "SELECT room_id, status, at FROM platform_battles WHERE sid = $sid ORDER BY id DESC LIMIT $limit");
            cmd.Parameters.AddWithValue("$sid", sid);
            cmd.Parameters.AddWithValue("$limit", limit);
            using var r = cmd.ExecuteReader();
            var list = new List<BattleReport>();
            while (r.Read()) list.Add(new BattleReport(r.GetString(0), r.GetString(1), r.GetInt64(2)));
            return list;
        }
    }

    // ---- bills ----

    /// <summary>
    /// Issues a bill of coins to the account. <paramref name="reason"/> is unique: issuing again for
    /// the same reason returns the first bill instead of a second one.
    /// </summary>
    public PlatformBill Issue(long sid, int soft, int hard, string reason)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(soft);
        ArgumentOutOfRangeException.ThrowIfNegative(hard);
        ArgumentException.ThrowIfNullOrEmpty(reason);
        lock (_gate)
        {
            ThrowIfDisposed();
            using var tx = _db.BeginTransaction();
            var bill = Issue(tx, sid, soft, hard, reason, Now());
            tx.Commit();
            return bill;
        }
    }

    private PlatformBill Issue(SqliteTransaction tx, long sid, int soft, int hard, string reason, long now)
    {
        using (var cmd = Command(tx, """
            INSERT INTO platform_bills (sid, soft, hard, value, reason, issued_at) VALUES ($sid, $soft, $hard, $value, $reason, $now)
            ON CONFLICT(reason) DO NOTHING
            """))
        {
            cmd.Parameters.AddWithValue("$sid", sid);
            cmd.Parameters.AddWithValue("$soft", soft);
            cmd.Parameters.AddWithValue("$hard", hard);
            cmd.Parameters.AddWithValue("$value", PlatformBill.ValueText(soft, hard));
            cmd.Parameters.AddWithValue("$reason", reason);
            cmd.Parameters.AddWithValue("$now", now);
            cmd.ExecuteNonQuery();
        }
        using var find = Command(tx, BillColumns + " WHERE reason = $reason");
        find.Parameters.AddWithValue("$reason", reason);
        return ReadBill(find)!;
    }

    /// <summary>The account's oldest bill that the game has not confirmed yet, or null.</summary>
    public PlatformBill? PendingBill(long sid)
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            using var cmd = Command(null, BillColumns + " WHERE sid = $sid AND confirmed_at IS NULL ORDER BY id LIMIT 1");
            cmd.Parameters.AddWithValue("$sid", sid);
            return ReadBill(cmd);
        }
    }

    /// <summary>The bills of the account, newest first.</summary>
    public IReadOnlyList<PlatformBill> Bills(long sid, int limit)
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            using var cmd = Command(null, BillColumns + " WHERE sid = $sid ORDER BY id DESC LIMIT $limit");
            cmd.Parameters.AddWithValue("$sid", sid);
            cmd.Parameters.AddWithValue("$limit", limit);
            using var r = cmd.ExecuteReader();
            var list = new List<PlatformBill>();
            while (r.Read()) list.Add(Bill(r));
            return list;
        }
    }

    /// <summary>The token a bill is handed over with.</summary>
    public string TokenOf(PlatformBill bill) =>
        bill.Id.ToString(CultureInfo.InvariantCulture) + "." + Base64Url(Sign(bill.Id, bill.Sid, bill.Value));

    /// <summary>
    /// True when <paramref name="token"/> is a bill of account <paramref name="sid"/> for
    /// <paramref name="value"/> signed with this platform's key. It reads nothing from the
    /// database, so any node that shares the key can check a bill that another node issued.
    /// </summary>
    public bool IsGenuine(string token, long sid, string value) =>
        TryReadToken(token, out long id, out var signature) && SignatureMatches(signature, Sign(id, sid, value));

    /// <summary>The bill that <paramref name="token"/> names, when its signature is genuine; null otherwise.</summary>
    public PlatformBill? FindBill(string token)
    {
        if (!TryReadToken(token, out long id, out var signature))
            return null;
        PlatformBill? bill;
        lock (_gate)
        {
            ThrowIfDisposed();
            using var cmd = Command(null, BillColumns + " WHERE id = $id");
            cmd.Parameters.AddWithValue("$id", id);
            bill = ReadBill(cmd);
        }
        return bill is not null && SignatureMatches(signature, Sign(bill.Id, bill.Sid, bill.Value)) ? bill : null;
    }

    private static bool TryReadToken(string token, out long id, out byte[] signature)
    {
        signature = [];
        int dot = token.IndexOf('.');
        if (dot <= 0 || dot > 19 || !long.TryParse(token.AsSpan(0, dot), NumberStyles.None, CultureInfo.InvariantCulture, out id))
        {
            id = 0;
            return false;
        }
        try { signature = FromBase64Url(token[(dot + 1)..]); }
        catch (FormatException) { return false; }
        return true;
    }

    private static bool SignatureMatches(byte[] given, byte[] expected) =>
        given.Length == expected.Length && CryptographicOperations.FixedTimeEquals(given, expected);

    /// <summary>Marks the account's bill as confirmed by the game; false when the token is not a genuine bill of that account.</summary>
    public bool Confirm(long sid, string token)
    {
        var bill = FindBill(token);
        if (bill is null || bill.Sid != sid) return false;
        lock (_gate)
        {
            ThrowIfDisposed();
            using var cmd = Command(null, "UPDATE platform_bills SET confirmed_at = $now WHERE id = $id AND confirmed_at IS NULL");
            cmd.Parameters.AddWithValue("$now", Now());
            cmd.Parameters.AddWithValue("$id", bill.Id);
            cmd.ExecuteNonQuery();
        }
        return true;
    }

    private const string BillColumns = "SELECT id, sid, soft, hard, value, issued_at, confirmed_at FROM platform_bills";

    private static PlatformBill? ReadBill(SqliteCommand cmd)
    {
        using var r = cmd.ExecuteReader();
        return r.Read() ? Bill(r) : null;
    }

    private static PlatformBill Bill(SqliteDataReader r) =>
        new(r.GetInt64(0), r.GetInt64(1), r.GetInt32(2), r.GetInt32(3), r.GetString(4), r.GetInt64(5), r.IsDBNull(6) ? null : r.GetInt64(6));

    private byte[] Sign(long id, long sid, string value) =>
        HMACSHA256.HashData(_billKey, Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture, $"bill\n{id}\n{sid}\n{value}")));

    // ---- plumbing ----

    private byte[] StoredKey(string name)
    {
        lock (_gate)
        {
            using var tx = _db.BeginTransaction();
            using (var insert = Command(tx, "INSERT INTO platform_keys (name, value) VALUES ($name, $value) ON CONFLICT(name) DO NOTHING"))
            {
                insert.Parameters.AddWithValue("$name", name);
                insert.Parameters.AddWithValue("$value", RandomNumberGenerator.GetBytes(32));
                insert.ExecuteNonQuery();
            }
            using var select = Command(tx, "SELECT value FROM platform_keys WHERE name = $name");
            select.Parameters.AddWithValue("$name", name);
            var key = (byte[])select.ExecuteScalar()!;
            tx.Commit();
            return key;
        }
    }

    private static byte[] Hash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes("platform\n" + token));

    internal static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[] FromBase64Url(string s)
    {
        if (s.Length is 0 or > 64) throw new FormatException();
        string b = s.Replace('-', '+').Replace('_', '/');
        return Convert.FromBase64String(b + new string('=', (4 - b.Length % 4) % 4));
    }

    private SqliteCommand Command(SqliteTransaction? tx, string sql) => SqliteDatabase.Command(_db, tx, sql);

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _db.Dispose();
        }
    }
}
