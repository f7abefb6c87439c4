using MageDuel.Server.Routing;
using MageDuel.Server.Storage;

namespace MageDuel.Server.Battles;

/// <summary>
/// Who holds the battles that the battle messages go to: in one process the matchmaker, which
/// holds them all; in a cluster, each battle's grain, which holds its own. The messages' rules
/// (<see cref="BattleHandler"/>) are the same for both.
/// </summary>
internal interface IBattleDirectory
{
    /// <summary>Queues the player, or starts the battle at once when the opponent is there.</summary>
    Verdict Find(IGameSession session, long playerId, BattleType type, int level, string? room);

    /// <summary>"battle_leave" or a closed connection: out of the queue, or out of the battle as its loser.</summary>
    void Leave(IGameSession session, string reason);

    bool IsWaiting(IGameSession session);

    /// <summary>The battle the connection fights in, or null.</summary>
    Battle? BattleOf(IGameSession session);
}
