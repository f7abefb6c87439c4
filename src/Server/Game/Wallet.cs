using MageDuel.Protocol.Records;

namespace MageDuel.Server.Game;

/// <summary>
/// The player's ten coin kinds by number: 0..3 raw crafting coins, 4..7 crafted materials,
/// 8 soft and 9 hard coins, as the client numbers its not-enough-coins icons.
/// </summary>
public static class Wallet
{
    public const int Kinds = 10;
    public const int Soft = 8;
    public const int Hard = 9;

    public static int Get(PlayerModel p, int kind) => kind switch
    {
        0 => p.CoinCraft_0,
        1 => p.CoinCraft_1,
        2 => p.CoinCraft_2,
        3 => p.CoinCraft_3,
        4 => p.CoinCraft_4,
        5 => p.CoinCraft_5,
        6 => p.CoinCraft_6,
        7 => p.CoinCraft_7,
        Soft => p.CoinSoft,
        Hard => p.CoinHard,
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    private static void Set(PlayerModel p, int kind, int value)
    {
        switch (kind)
        {
            case 0: p.CoinCraft_0 = value; break;
            case 1: p.CoinCraft_1 = value; break;
            case 2: p.CoinCraft_2 = value; break;
            case 3: p.CoinCraft_3 = value; break;
            case 4: p.CoinCraft_4 = value; break;
            case 5: p.CoinCraft_5 = value; break;
            case 6: p.CoinCraft_6 = value; break;
            case 7: p.CoinCraft_7 = value; break;
            case Soft: p.CoinSoft = value; break;
            case Hard: p.CoinHard = value; break;
            default: throw new ArgumentOutOfRangeException(nameof(kind));
        }
    }

    /// <summary>An amount per coin kind, indexed 0..9.</summary>
    public static int[] Amounts(int soft = 0, int hard = 0, int c0 = 0, int c1 = 0, int c2 = 0, int c3 = 0,
        int c4 = 0, int c5 = 0, int c6 = 0, int c7 = 0) => [c0, c1, c2, c3, c4, c5, c6, c7, soft, hard];

    /// <summary>Takes the cost when every kind is covered; otherwise changes nothing and names the first kind short.</summary>
    public static bool TryPay(PlayerModel p, int[] cost, out int missingKind)
    {
        for (int kind = 0; kind < Kinds; kind++)
        {
            if (cost[kind] < 0)
                throw new ArgumentException("A cost is never negative.", nameof(cost));
            if (Get(p, kind) < cost[kind])
            {
                missingKind = kind;
                return false;
            }
        }
        for (int kind = 0; kind < Kinds; kind++)
            Set(p, kind, Get(p, kind) - cost[kind]);
        missingKind = -1;
        return true;
    }

    /// <summary>Adds the amounts unless a balance would leave the int range, in which case nothing changes.</summary>
    public static bool TryGrant(PlayerModel p, int[] amounts)
    {
        for (int kind = 0; kind < Kinds; kind++)
        {
            if (amounts[kind] < 0)
                throw new ArgumentException("A grant is never negative.", nameof(amounts));
            if ((long)Get(p, kind) + amounts[kind] > int.MaxValue)
                return false;
        }
        for (int kind = 0; kind < Kinds; kind++)
            Set(p, kind, Get(p, kind) + amounts[kind]);
        return true;
    }
}
