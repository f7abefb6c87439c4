using MageDuel.Protocol.Events;
using MageDuel.Protocol.Json;
using MageDuel.Protocol.Records;
using MageDuel.Server.Catalogue;
using MageDuel.Server.Game;
using MageDuel.Server.Storage;
using Microsoft.Extensions.Options;

namespace MageDuel.Server.Battles;

/// <summary>
/// Pays each player of an ended battle and tells them: the reward goes into storage in one
/// transaction with the experience and cups, then "battle_leave" carries it and "player" the record
/// as stored. A side that left or dropped out gets nothing, so leaving early never pays.
/// </summary>
internal sealed class BattleRewards(IPlayerStore store, GameCatalogue catalogue, IOptions<BattleOptions> options,
    ILogger<BattleRewards> log)
{
    internal const string RewardScope = "reward";

    private readonly BattleOptions _options = options.Value;

    public void Pay(BattleOutcome outcome, Random random)
    {
        foreach (var f in outcome.Battle.Fighters)
        {
            if (f.IsBot) continue;
            try
            {
                PayOne(outcome, f, random);
            }
            catch (Exception ex)
            {
                // The client must still leave the battle; it hears the result without a reward it did not get.
                log.LogError(ex, "Rewards of battle {BattleId} for player {PlayerId} failed", outcome.Battle.Id, f.Id);
                f.Session!.Send(ServerEvents.BattleLeave, RecordJson.ToObject(Empty(outcome, f)));
            }
        }
    }

    /// <summary>The reward of one side, before it is stored.</summary>
    internal BattleReward RewardFor(BattleOutcome outcome, Fighter f, Random random)
    {
        var reward = Empty(outcome, f);
        if (ReferenceEquals(outcome.Quitter, f))
            return reward;
        var battle = outcome.Battle;
        // Harder single-player levels pay more: a tenth more for each level above the first.
        double scale = battle.Type == BattleType.SingleLevel ? 1 + 0.1 * (battle.Level - 1) : 1;
        if (reward.win)
        {
            reward.e = Scaled(_options.WinExperience, scale);
            reward.cs = Scaled(_options.WinSoftCoins, scale);
            switch (random.Next(4))
            {
                case 0: reward.c0 = _options.WinCraftCoins; break;
                case 1: reward.c1 = _options.WinCraftCoins; break;
                case 2: reward.c2 = _options.WinCraftCoins; break;
                default: reward.c3 = _options.WinCraftCoins; break;
            }
        }
        else
        {
            reward.e = _options.LoseExperience;
            reward.cs = _options.LoseSoftCoins;
        }
        return reward;
    }

    /// <summary>Cups for a won single-player level: 3 with two thirds of the health left, 2 with a third, else 1.</summary>
    internal static int Cups(float healthShare) => healthShare >= 2f / 3f ? 3 : healthShare >= 1f / 3f ? 2 : 1;

    private void PayOne(BattleOutcome outcome, Fighter f, Random random)
    {
        var reward = RewardFor(outcome, f, random);
        var battle = outcome.Battle;
        int cups = battle.Type == BattleType.SingleLevel && reward.win ? Cups(f.HealthShare) : 0;
        var result = store.Change(f.Id, change =>
        {
            // One reward per player and battle, however often it is handed out: a payment whose
            // answer was lost (the database gone for a moment) can be made again safely.
            if (change.Claim(RewardScope, battle.Id + ":" + f.Id) != Claim.New)
                return Verdict.Reject("already rewarded");
            var p = change.Player;
            if (!Wallet.TryGrant(p, Wallet.Amounts(soft: reward.cs, c0: reward.c0, c1: reward.c1, c2: reward.c2, c3: reward.c3)))
                return Verdict.Reject("balance would overflow");
            Leveling.AddExperience(p, reward.e, catalogue);
            if (cups > 0)
            {
                p.singleLevels ??= [];
                var entry = p.singleLevels.FirstOrDefault(s => s.id == battle.Level);
                if (entry is null)
                    p.singleLevels.Add(new SingleGameProgressParams { id = battle.Level, level = cups });
                else
                    entry.level = Math.Max(entry.level, cups);
            }
            return Verdict.Ok;
        });
        if (!result.Accepted)
        {
            log.LogWarning("Rewards of battle {BattleId} for player {PlayerId} not stored: {Reason}", battle.Id, f.Id, result.Verdict);
            reward = Empty(outcome, f);
        }
        else
        {
            log.LogInformation("Player {PlayerId} {Result} battle {BattleId}: {Exp} exp, {Soft} soft coins, {Cups} cups",
                f.Id, reward.win ? "won" : "lost", battle.Id, reward.e, reward.cs, cups);
        }
        var session = f.Session!;
        session.Send(ServerEvents.BattleLeave, RecordJson.ToObject(reward));
        if (result.Player is not null)
            session.Send(ServerEvents.Player, PlayerView.ToPayload(result.Player, catalogue));
    }

    private static BattleReward Empty(BattleOutcome outcome, Fighter f) => new()
    {
        r = outcome.Battle.Room,
        win = ReferenceEquals(outcome.Winner, f),
        t = (int)outcome.Battle.Type,
    };

    private static int Scaled(int amount, double scale) => (int)Math.Min(int.MaxValue, Math.Round(amount * scale));
}
