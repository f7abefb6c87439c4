/*
 * Sends item purchases, upgrades, selections and random skin changes through a logged-in fake
 * session and checks what the player ends up with. xUnit builds a new instance per test case, so
 * each case gets its own fixture and a freshly logged-in player. A test usually adjusts the stored
 * player with Arrange, sends an event, and then reads the outcome from the verdict, from the last
 * player message and from the store. Rejections holds the refused requests as data for one theory,
 * and Snapshot turns a record into text so that two states can be compared whole.
 */
using MageDuel.Protocol.Records;

namespace MageDuel.Server.Tests.Economy;

public sealed class ItemTests : IDisposable
{
    private readonly EconomyFixture _eco = new();
    private readonly FakeSession _s;

    public ItemTests() => _s = _eco.Login();

    public void Dispose() => _eco.Dispose();

    /// <summary>
    /// Level 2 is enough for spell 2, while the rejection table shows level 1 ending in "level
    /// lock". The 1000 is the soft balance a new player starts with, and curSpell staying 1 shows
    /// that buying does not select.
    /// </summary>
    [Fact]
    public void Buying_a_spell_takes_its_price_and_adds_it_at_level_zero()
    {
        _eco.Arrange(_s, p => p.level = 2);
        var price = _eco.Catalogue.Spell(2)!.priceInSoftCoins;

        Assert.True(_eco.Send(_s, "item_buy", """{"t":"spell","i":2,"l":0}""").Accepted);

        var p = _s.LastPlayer();
        Assert.Equal(1000 - price, p.CoinSoft);
        Assert.Contains(p.spells!, e => e.id == 2 && e.level == 0);
        Assert.Equal(1, p.curSpell);
        // The balance is read from the store as well, so a reply that was never saved would fail
        // here.
        Assert.Equal(p.CoinSoft, _eco.Stored(_s).CoinSoft);
    }

    /// <summary>
    /// Each row gives a label, an event, a change to the fresh player, a payload and the exact
    /// reason expected. The change clears the obstacles other than the one under test: armor 6
    /// costs 60 hard coins, so its row grants level, materials and the prerequisite armor 2 but
    /// leaves 59. An upgrade names the level it leads to, which is why asking for 1 with level 1
    /// stored is stale.
    /// </summary>
    public static TheoryData<string, string, Action<PlayerModel>, string, string> Rejections => new()
    {
        { "spell below its level", "item_buy", p => p.level = 1, """{"t":"spell","i":2,"l":0}""", "level lock" },
        { "spell without coins", "item_buy", p => { p.level = 2; p.CoinSoft = 399; }, """{"t":"spell","i":2,"l":0}""", "not enough coins of kind 8" },
        { "spell without prerequisite", "item_buy", p => { p.level = 20; p.CoinSoft = 99999; }, """{"t":"spell","i":6,"l":0}""", "prerequisite missing" },
        { "spell owned already", "item_buy", p => { }, """{"t":"spell","i":1,"l":0}""", "already owned" },
        { "unknown spell", "item_buy", p => { }, """{"t":"spell","i":999,"l":0}""", "no such spell" },
        { "unknown item type", "item_buy", p => { }, """{"t":"pet","i":2}""", "unknown item type" },
        { "armor without materials", "item_buy", p => { p.level = 2; p.CoinSoft = 5000; }, """{"t":"armor","i":2,"l":0}""", "not enough coins of kind 5" },
        { "hard armor without hard coins", "item_buy", p => { p.level = 20; p.CoinHard = 59; p.CoinCraft_4 = 99; p.CoinCraft_7 = 99; p.armors!.Add(new() { id = 2 }); },
            """{"t":"armor","i":6,"l":0}""", "not enough coins of kind 9" },
        { "armor without prerequisite", "item_buy", p => { p.level = 20; p.CoinHard = 999; p.CoinCraft_4 = 99; p.CoinCraft_7 = 99; }, """{"t":"armor","i":6,"l":0}""", "prerequisite missing" },
        { "upgrade of a spell not owned", "item_upgrade", p => { }, """{"t":"spell","i":2,"l":1}""", "not owned" },
        { "upgrade at the top level", "item_upgrade", p => p.spells![0].level = 4, """{"t":"spell","i":1,"l":5}""", "top level" },
        { "upgrade sent twice", "item_upgrade", p => p.spells![0].level = 1, """{"t":"spell","i":1,"l":1}""", "stale level" },
        { "upgrade without coins", "item_upgrade", p => p.CoinSoft = 0, """{"t":"spell","i":1,"l":1}""", "not enough coins of kind 8" },
        { "upgrade of armor without materials", "item_upgrade", p => { }, """{"t":"armor","i":1,"l":1}""", "not enough coins of kind 5" },
        { "select of a spell not owned", "item_select", p => { }, """{"t":"spell","i":3,"l":1}""", "not owned" },
        { "select of an armor not owned", "item_select", p => { }, """{"t":"armor","i":3,"l":1}""", "not owned" },
    };

    /// <summary>
    /// Checking the exact reason keeps a row from passing because some other check refused it
    /// first. A refusal sends nothing to the session, so the verdict is where the reason shows.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rejections))]
    public void A_rejected_item_request_changes_nothing(string why, string eventName, Action<PlayerModel> arrange, string payload, string reason)
    {
        _eco.Arrange(_s, arrange);
        // Taken after Arrange, so the row's own setup does not count as a change.
        var before = Snapshot(_eco.Stored(_s));
        // The label is there to tell the rows apart in test output; the discard marks it as used.
        _ = why;

        var verdict = _eco.Send(_s, eventName, payload);

        Assert.Equal(reason, verdict.Reason);
        Assert.Empty(_s.Sent);
        Assert.Equal(before, Snapshot(_eco.Stored(_s)));
    }

    [Fact]
    public void Armor_with_a_soft_and_material_price_takes_both()
    {
        _eco.Arrange(_s, p => { p.level = 2; p.CoinCraft_5 = 3; p.CoinCraft_7 = 2; });
        Assert.True(_eco.Send(_s, "item_buy", """{"t":"armor","i":2,"l":0}""").Accepted);
        var p = _s.LastPlayer();
        // The price follows from the differences: 1000 - 200 = 800 soft coins, 3 - 1 = 2 of
        // CoinCraft_5 and 2 - 0 = 2 of CoinCraft_7. The 10 hard coins stay untouched.
        Assert.Equal((200, 1, 0, 10), (p.CoinSoft, p.CoinCraft_5, p.CoinCraft_7, p.CoinHard));
        Assert.Contains(p.armors!, a => a.id == 2);
    }

    [Fact]
    public void A_hard_coin_armor_is_paid_in_hard_coins_once_its_prerequisite_is_owned()
    {
        // The balances match the price exactly, so all three end at zero; holding just enough must
        // be accepted. Armor 2 is the prerequisite.
        _eco.Arrange(_s, p => { p.level = 7; p.CoinHard = 60; p.CoinCraft_4 = 6; p.CoinCraft_7 = 4; p.armors!.Add(new() { id = 2 }); });
        Assert.True(_eco.Send(_s, "item_buy", """{"t":"armor","i":6,"l":0}""").Accepted);
        var p = _s.LastPlayer();
        Assert.Equal((1000, 0, 0, 0), (p.CoinSoft, p.CoinHard, p.CoinCraft_4, p.CoinCraft_7));
    }

    [Fact]
    public void Upgrades_raise_the_level_step_by_step_up_to_the_top()
    {
        var spell = _eco.Catalogue.Spell(1)!;
        _eco.Arrange(_s, p => p.CoinSoft = 1_000_000);
        // The target is one above the stored level, so the loop ends with levelMax - 1 stored.
        // That is already the top, and asking for levelMax is refused.
        for (int target = 1; target < spell.levelMax; target++)
        {
            Assert.True(_eco.Send(_s, "item_upgrade", $$"""{"t":"spell","i":1,"l":{{target}}}""").Accepted);
            Assert.Equal(target, _s.LastPlayer().spells![0].level);
        }
        Assert.Equal("top level", _eco.Send(_s, "item_upgrade", $$"""{"t":"spell","i":1,"l":{{spell.levelMax}}}""").Reason);

        // The second argument of Range is a count, so this sums rows 1 to levelMax - 1, one for
        // each accepted upgrade. With a levelMax of 5, rows 1 to 4 would be paid for, but rows 1
        // to 3 would count towards damage.
        var paid = Enumerable.Range(1, spell.levelMax - 1).Sum(k => _eco.Catalogue.SpellUpgrade(1, k)!.PriceInSoftCoins);
        var p = _eco.Stored(_s);
        Assert.Equal(1_000_000 - paid, p.CoinSoft);
        // At the top (stored levelMax - 1) the rows below it count: 1 to levelMax - 2.
        var gained = Enumerable.Range(1, spell.levelMax - 2).Sum(k => _eco.Catalogue.SpellUpgrade(1, k)!.Damage);
        Assert.Equal(spell.damage + gained + _eco.Catalogue.Armor(1)!.damage, _s.LastPlayer().Damage);
    }

    [Fact]
    public void An_armor_upgrade_takes_soft_coins_and_materials()
    {
        var step = _eco.Catalogue.ArmorUpgrade(1, 1)!;
        // Nine of each material covers two upgrades in a row, so a shortage cannot hide the stat
        // check at the end.
        _eco.Arrange(_s, p => { p.CoinCraft_4 = 9; p.CoinCraft_5 = 9; p.CoinCraft_6 = 9; p.CoinCraft_7 = 9; });
        Assert.True(_eco.Send(_s, "item_upgrade", """{"t":"armor","i":1,"l":1}""").Accepted);
        var p = _s.LastPlayer();
        Assert.Equal(1, p.armors![0].level);
        Assert.Equal(1000 - step.PriceInSoftCoins, p.CoinSoft);
        Assert.Equal(9 - step.CoinCraft_5, p.CoinCraft_5);
        // Stored level 1 takes no upgrade row into its stats; the next upgrade brings row 1's in.
        Assert.Equal(200, p.Health);
        Assert.True(_eco.Send(_s, "item_upgrade", """{"t":"armor","i":1,"l":2}""").Accepted);
        Assert.Equal(200 + step.Hp, _s.LastPlayer().Health);
    }

    [Fact]
    public void Selecting_owned_items_changes_the_worn_templates()
    {
        // Adding the items directly avoids prices and level locks, which are not the subject here.
        _eco.Arrange(_s, p => { p.spells!.Add(new() { id = 3 }); p.armors!.Add(new() { id = 4 }); });

        Assert.True(_eco.Send(_s, "item_select", """{"t":"spell","i":3,"l":1}""").Accepted);
        Assert.True(_eco.Send(_s, "item_select", """{"t":"armor","i":4,"l":1}""").Accepted);

        var p = _s.LastPlayer();
        // The pet follows the selected spell and the mage follows the selected armor: a fresh
        // player with spell 1 and armor 1 has "owl" and "mage_0".
        Assert.Equal((3, "frog", 4, "mage_3"), (p.curSpell, p.pet, p.curArmor, p.mage));
        Assert.Equal(3, p.curSpellParam!.id);
        Assert.Equal(4, p.curArmorParam!.id);
    }

    [Fact]
    public void The_random_skin_is_another_owned_armor()
    {
        Assert.Equal("no other armor owned", _eco.Send(_s, "rnd_skin", "null").Reason);

        // With exactly two armors owned the random pick has one candidate, so the result is
        // predictable: 1 must go to 5, then 5 back to 1. A third armor would make these assertions
        // unreliable.
        _eco.Arrange(_s, p => p.armors!.Add(new() { id = 5 }));
        Assert.True(_eco.Send(_s, "rnd_skin", "null").Accepted);
        Assert.Equal((5, "mage_4"), (_s.LastPlayer().curArmor, _s.LastPlayer().mage));
        Assert.True(_eco.Send(_s, "rnd_skin", "null").Accepted);
        Assert.Equal(1, _s.LastPlayer().curArmor);
    }

    /// <summary>
    /// Comparing the serialized record covers all the fields RecordJson writes, without listing
    /// them; MalformedPayloadTests uses it too.
    /// </summary>
    internal static string Snapshot(PlayerModel p) => MageDuel.Protocol.Json.RecordJson.Write(p);
}
