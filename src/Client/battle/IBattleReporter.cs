using MageDuel.Client.Core;

namespace MageDuel.Client.Battle;

/// <summary>
/// The battle's messages to the game server, named as the request builder names them. The battle
/// sends through the one in its host's services, so that a battle can be run and checked without
/// a connection; in the game it is <see cref="BattleReporter.Server"/>. Main loop only.
/// </summary>
public interface IBattleReporter
{
    /// <summary>"bullet": an own projectile's start, position, bounce or end.</summary>
    void Battle_Bullet(Bullet bullet, string type);

    /// <summary>"dmg": a hit on a hero (player id) or pet (pet id) of the other side.</summary>
    void Battle_Damage(long target, string bid);

    /// <summary>"pet": the position of a pet this client steers.</summary>
    void Pet_Pos(UnitPet pet);

    /// <summary>"battle_leave".</summary>
    void Battle_Leave();
}

/// <summary>The reporter the game registers: the request builder, which sends to the game server.</summary>
public static class BattleReporter
{
    private sealed class ToServer : IBattleReporter
    {
        public void Battle_Bullet(Bullet bullet, string type) => EventManager.Requests.Battle_Bullet(bullet, type);
        public void Battle_Damage(long target, string bid) => EventManager.Requests.Battle_Damage(target, bid);
        public void Pet_Pos(UnitPet pet) => EventManager.Requests.Pet_Pos(pet);
        public void Battle_Leave() => EventManager.Requests.Battle_Leave();
    }

    public static readonly IBattleReporter Server = new ToServer();
}
