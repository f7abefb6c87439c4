/*
 * Holds the behaviour tests that any IPlayerStore has to pass; a derived class supplies Open for
 * its database and StoredText for a dump of what was written. The tests log in to create a player,
 * alter it through Change, whose callback edits the player and returns a verdict, and read it back
 * with Get. Together they pin down rollback, one-at-a-time changes, identity linking and what may
 * appear in storage.
 */
using MageDuel.Protocol.Records;
using MageDuel.Server.Storage;

namespace MageDuel.Server.Tests.Storage;

/// <summary>What every player store must do, run against each of them (SQLite, PostgreSQL).</summary>
public abstract class PlayerStoreContract
{
    /// <summary>
    /// The tests count players and expect new ones, so a test's first call must give an empty
    /// store. The caller disposes it.
    /// </summary>
    protected abstract IPlayerStore Open();

    /// <summary>Everything the store has written, as text, to look for what must not be there.</summary>
    protected abstract string StoredText();

    /// <summary>
    /// Both arguments are ignored: a new player starts with 100 soft coins, the figure the balance
    /// checks below build on.
    /// </summary>
    protected static PlayerModel Fresh(long id, long acc) => new() { CoinSoft = 100, Nickname = "n" };

    [Fact]
    public void A_rejected_or_failing_change_leaves_the_player_and_its_claims_as_they_were()
    {
        using var store = Open();
        var id = store.Login(new LoginIdentity("dev", null), Fresh).Player.id;

        // The callback alters the balance, a timestamp and a claim before refusing, so all three
        // have to be rolled back.
        var rejected = store.Change(id, c =>
        {
            c.Player.CoinSoft = 0;
            c.FreeGemsAt = 123;
            Assert.Equal(Claim.New, c.Claim("bill", "t1"));
            return Verdict.Reject("no");
        });
        Assert.False(rejected.Accepted);
        // The result of a rejected change carries the unchanged player, not the edited one.
        Assert.Equal(100, rejected.Player!.CoinSoft);
        Assert.Throws<InvalidOperationException>(() => store.Change(id, c =>
        {
            c.Player.CoinSoft = 0;
            throw new InvalidOperationException("rule failed");
        }));

        Assert.Equal(100, store.Get(id)!.CoinSoft);
        store.Change(id, c =>
        {
            // The claim is New again because the rejected change must not have kept it. A second
            // claim by the same player within one change is Repeated.
            Assert.Equal(0, c.FreeGemsAt);
            Assert.Equal(Claim.New, c.Claim("bill", "t1"));
            Assert.Equal(Claim.Repeated, c.Claim("bill", "t1"));
            return Verdict.Ok;
        });
        var other = store.Login(new LoginIdentity("dev2", null), Fresh).Player.id;
        // The same claim made by a different player is Taken, which is how one bill is kept from
        // paying two players.
        store.Change(other, c => { Assert.Equal(Claim.Taken, c.Claim("bill", "t1")); return Verdict.Ok; });
        Assert.Equal("unknown player", store.Change(999, _ => Verdict.Ok).Verdict.Reason);
    }

    [Fact]
    public void Changes_from_many_threads_are_applied_one_after_another()
    {
        using var store = Open();
        var id = store.Login(new LoginIdentity("dev", null), Fresh).Player.id;
        // The starting 100 plus 200 increments gives 300; any two changes that read the same
        // balance would lose one and end lower.
        Parallel.For(0, 200, new ParallelOptions { MaxDegreeOfParallelism = 8 }, _ =>
            store.Change(id, c => { c.Player.CoinSoft++; return Verdict.Ok; }));
        Assert.Equal(300, store.Get(id)!.CoinSoft);
    }

    [Fact]
    public void A_social_id_adopts_the_devices_player_once_and_finds_it_from_any_device()
    {
        using var store = Open();
        var played = store.Login(new LoginIdentity("phone", null), Fresh);
        var signedIn = store.Login(new LoginIdentity("phone", "social-1"), Fresh);
        var elsewhere = store.Login(new LoginIdentity("tablet", "social-1"), Fresh);
        // The phone's player already belongs to social-1, so a second social id on that phone gets
        // a player of its own instead of taking over the first.
        var secondAccount = store.Login(new LoginIdentity("phone", "social-2"), Fresh);

        Assert.True(played.Created);
        Assert.Equal((played.Player.id, false), (signedIn.Player.id, signedIn.Created));
        Assert.Equal(played.Player.id, elsewhere.Player.id);
        Assert.True(secondAccount.Created);
        Assert.NotEqual(played.Player.id, secondAccount.Player.id);
        Assert.Equal(2, store.CountPlayers());
    }

    [Fact]
    public void Hostile_identifiers_are_data_not_sql()
    {
        using var store = Open();
        // Pasted into a statement, this text would close the string and drop the table. It is used
        // as device, social id and nickname, and must come back unchanged.
        var evil = "x'); DROP TABLE players; --";
        var a = store.Login(new LoginIdentity(evil, evil), Fresh).Player.id;
        Assert.Equal(a, store.Login(new LoginIdentity(evil, evil), Fresh).Player.id);
        store.Change(a, c => { c.Player.Nickname = evil; return Verdict.Ok; });
        Assert.Equal(evil, store.Get(a)!.Nickname);
        Assert.Equal(1, store.CountPlayers());
    }

    [Fact]
    public void Login_keys_and_tokens_are_not_stored_in_the_clear()
    {
        // The store is disposed before the dump, so that its writes are finished and its files can
        // be read.
        using (var store = Open())
        {
            var id = store.Login(new LoginIdentity("device-secret-123", "social-secret-456"), Fresh).Player.id;
            store.Change(id, c => { c.Claim("bill", "bill-secret-789"); return Verdict.Ok; });
        }
        var stored = StoredText();
        // Finding a readable word first shows that the dump has content; on an empty one the
        // absence checks would prove nothing.
        Assert.Contains("social", stored);
        Assert.DoesNotContain("device-secret-123", stored);
        Assert.DoesNotContain("social-secret-456", stored);
        Assert.DoesNotContain("bill-secret-789", stored);
    }
}
