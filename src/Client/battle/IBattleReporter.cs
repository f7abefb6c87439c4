namespace MageDuel.Client.Battle;

/// <summary>
/// The battle's messages to the game server, named as the request builder names them. The battle
/// talks to this seam so that it can be run and checked without a connection; in the game it is
/// the request builder itself.
/// </summary>
public interface IBattleReporter
{
    /// <summary>"bullet": an own projectile's start, position, bounce or end.</summary>
    void Battle_Bullet(Bullet bullet, string type);

    /// <summary>"dmg": a hit of a projectile on a hero (player id) or pet (pet id) of the other side.</summary>
    void Battle_Damage(long target, string bid);

    /// <summary>"pet": the position of a pet this client steers.</summary>
    void Pet_Pos(UnitPet pet);

    /// <summary>"battle_leave".</summary>
    void Battle_Leave();
}

/// <summary>Where the battle sends its messages. Main loop only.</summary>
public static class BattleReporter
{
    private sealed class Nowhere : IBattleReporter
    {
        public void Battle_Bullet(Bullet bullet, string type) { }
        public void Battle_Damage(long target, string bid) { }
        public void Pet_Pos(UnitPet pet) { }
        public void Battle_Leave() { }
    }

    /// <summary>Drops every message until the connection's request builder is plugged in.</summary>
    public static readonly IBattleReporter None = new Nowhere();

    public static IBattleReporter Current { get; set; } = None;
}
