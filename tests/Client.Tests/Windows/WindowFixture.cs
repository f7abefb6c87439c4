/*
 * Gives the window tests their common ground: a host, a link to a loopback server, recorders for
 * popups and analytics, and a known catalogue with a known player. A test class calls Start while
 * it is being constructed, then stores a player with Player, acts on a window, and reads the
 * outcome from NextSent, SentSoFar or the recorded lists. The catalogue and player live in
 * PlayerStatic, which is shared by the whole process, so classes using this fixture must not run
 * in parallel. Upgrade rows follow simple formulas, such as a price of 100 times the level, so
 * expected values can be worked out by hand.
 */
using System.Globalization;
using MageDuel.Client.Model;
using MageDuel.Client.Tests.Net;
using MageDuel.Client.Tests.Ui;
using MageDuel.Client.Ui;
using MageDuel.Engine;
using MageDuel.Engine.Services;
using MageDuel.Protocol.Records;

namespace MageDuel.Client.Tests.Windows;

/// <summary>
/// A headless host in English with a connected socket to a loopback server that records every
/// frame the client sends, a recording analytics service, and the popup channels recorded.
/// </summary>
internal sealed class WindowFixture : IAsyncDisposable
{
    public readonly UiFixture Ui;
    public readonly RecordingAnalytics Analytics = new();
    /// <summary>
    /// Holds the coin kind passed with each "not enough coins" popup, in the order raised. Tests
    /// compare the whole list, so an extra popup fails them as well.
    /// </summary>
    public readonly List<int> CoinPopups = new();
    public readonly List<string> MessagePopups = new();
    /// <summary>
    /// Null only until Start has opened the link. NextSent and SentSoFar rely on it being set,
    /// while DisposeAsync also copes with null.
    /// </summary>
    private ScriptedLink? _link;

    private WindowFixture()
    {
        Ui = new UiFixture();
        // The recorder goes into the host before a test can build a window, so even the first open
        // is logged to it.
        Ui.Host.Services.Set<IAnalyticsService>(Analytics);
        PopupControllerUI.OpenPopupNotEnoughCoins.Subscribe(CoinPopups.Add);
        PopupControllerUI.OpenPopupWithMessage.Subscribe(MessagePopups.Add);
    }

    public GameHost Host => Ui.Host;

    // Built on the test's own flow: the host it creates is the one the test's objects join.
    public static WindowFixture Start()
    {
        // The host exists before the link, because the link is opened for the client that belongs
        // to the host's locale.
        var f = new WindowFixture();
        try
        {
            f._link = ScriptedLink.Open(f.Ui.Locale.Client);
            return f;
        }
        catch
        {
            // When the link cannot be opened, the caller never receives a fixture to dispose, so
            // the host is released here before the error goes on.
            f.Ui.Dispose();
            throw;
        }
    }

    /// <summary>The next frame the server receives.</summary>
    public string NextSent() => _link!.Peer.Next();

    /// <summary>Everything sent since the last look, shown complete by a marker event sent after it.</summary>
    public List<string> SentSoFar() => _link!.SentSoFar();

    public async ValueTask DisposeAsync()
    {
        // The host goes first and the link it used is closed after it.
        Ui.Dispose();
        if (_link != null) await _link.DisposeAsync();
    }

    /// <summary>A catalogue with ids 1 to 4 of each kind, every level's upgrade row, and the player at level 5.</summary>
    public static ConfigData Catalogue() => new()
    {
        speedUpPrice = 60,
        spells =
        [
            new() { id = 1, name = "owl", school = SpellSchool.mage, hp = 40, damage = 10, bag = 3, priceInSoftCoins = 0, levelMax = 5, levelOpen = 1 },
            new() { id = 2, name = "imp", school = SpellSchool.fire, hp = 35, damage = 13, bag = 2, priceInSoftCoins = 400, levelMax = 5, levelOpen = 2 },
            new() { id = 3, name = "phoenix", school = SpellSchool.fire, hp = 55, damage = 20, bag = 3, priceInSoftCoins = 2500, levelMax = 5, levelOpen = 9, prev = [4, 5] },
            new() { id = 4, name = "bat", school = SpellSchool.shadow, hp = 30, damage = 15, bag = 4, priceInSoftCoins = 600, levelMax = 5, levelOpen = 3 },
        ],
        armors =
        [
            new() { id = 1, name = "apprentice_robe", skinId = "mage_0", school = SpellSchool.mage, hp = 100, damage = 2, armor = 0.125f, levelMax = 5, levelOpen = 1 },
            new() { id = 2, name = "ember_cloak", skinId = "mage_1", school = SpellSchool.fire, hp = 110, damage = 4, armor = 0.05f, PriceInSoftCoins = 800, CoinCraft_5 = 2, levelMax = 5, levelOpen = 2 },
            new() { id = 3, name = "inferno_plate", skinId = "mage_5", school = SpellSchool.fire, hp = 150, damage = 8, armor = 0.1f, PriceInHardCoins = 60, levelMax = 5, levelOpen = 4, prev = [2] },
            new() { id = 4, name = "archmage_regalia", skinId = "mage_9", school = SpellSchool.light, hp = 200, damage = 10, armor = 0.2f, PriceInSoftCoins = 5000, PriceInHardCoins = 90, levelMax = 5, levelOpen = 9 },
        ],
        upgradeSpells = Enumerable.Range(1, 4).SelectMany(id => Enumerable.Range(1, 5).Select(l =>
            new UpgradeSpellParams { id = id, level = l, PriceInSoftCoins = 100 * l, Hp = l, Damage = 10 * l, Bag = 100 * l })).ToList(),
        upgradeArmor = Enumerable.Range(1, 4).SelectMany(id => Enumerable.Range(1, 5).Select(l =>
            new UpgradeArmorParams { id = id, level = l, PriceInSoftCoins = 100 * l, Hp = l, Armor = 0.01f * l, CoinCraft_6 = l == 3 ? 2 : 0 })).ToList(),
        receipts =
        [
            new() { id = 11, CoinCraft_0 = 10, CoinCraft_4 = 2, CraftTime = 300, PriceInSoftCoins = 50 },
            new() { id = 12, CoinCraft_1 = 10, CoinCraft_5 = 2, CraftTime = 600, PriceInSoftCoins = 80 },
        ],
        premiumItems =
        [
            new() { id = "pouch", hardPrice = 10, coinSoft = 1000 },
            new() { id = "free", hardPrice = 0, coinSoft = 99 },
            new() { id = "small", hardPrice = 5, coinSoft = 500, coinHard = 0 },
        ],
        singleZone = [new() { id = 1, level = 0 }, new() { id = 2, level = 6 }, new() { id = 3, level = 8 }],
        levelExp = [],
    };

    /// <summary>Stores the catalogue and a level-5 player who owns spells 1 (level 2) and 2, and armor 1.</summary>
    public static PlayerModel Player(Action<PlayerModel>? change = null)
    {
        // The catalogue is built only when none is stored, so a config that is already in place is
        // kept and later calls in a test share one catalogue.
        PlayerStatic.config ??= Catalogue();
        // Each call starts from these defaults and not from the player stored before. A test that
        // changes a value in one call must set it again in the next, or it returns to the default.
        var p = new PlayerModel
        {
            id = 7, level = 5, CoinSoft = 10_000, CoinHard = 500, curSpell = 1, curArmor = 1,
            CoinCraft_0 = 50, CoinCraft_1 = 50, CoinCraft_2 = 50, CoinCraft_3 = 50,
            CoinCraft_4 = 50, CoinCraft_5 = 50, CoinCraft_6 = 50, CoinCraft_7 = 50,
            spells = [new() { id = 1, level = 2 }, new() { id = 2, level = 0 }],
            armors = [new() { id = 1, level = 0 }],
        };
        // Runs after the defaults and before the model is stored, so a test can replace whole
        // lists as well as single numbers; with no callback the defaults stand.
        change?.Invoke(p);
        // Storing the model is separate from redrawing: tests that check the labels of an open
        // window publish UpdateUI after this call.
        PlayerStatic.UpdateModel(p);
        return p;
    }

    /// <summary>
    /// Keeps events in the order logged, with both overloads writing to one list, so a test need
    /// not know which of them the client called.
    /// </summary>
    internal sealed class RecordingAnalytics : IAnalyticsService
    {
        public readonly List<(string Event, string Param, string Value)> Events = new();
        public void LogEvent(string eventName, string parameterName, string value) => Events.Add((eventName, parameterName, value));
        /// <summary>
        /// Numbers become text independently of the machine's culture, so the value 4 is recorded
        /// as "4" and compares equal to one logged as a string.
        /// </summary>
        public void LogEvent(string eventName, string parameterName, long value) => Events.Add((eventName, parameterName, value.ToString(CultureInfo.InvariantCulture)));
    }
}
