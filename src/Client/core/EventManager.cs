using System.Numerics;
using MageDuel.Client.Net;
using MageDuel.Protocol.Records;

namespace MageDuel.Client.Core;

/// <summary>
/// The global channels and single services of the client. They live for the whole run; only
/// <see cref="App.ClientRoot.Reset"/> empties them, for a fresh client in the same process.
/// </summary>
public static class EventManager
{
    /// <summary>The player record or the platform sign-in changed; views refresh.</summary>
    public static readonly EventTrigger UpdateUI = new();

    /// <summary>A unit (by player id) plays an animation trigger ("cast" or "damage").</summary>
    public static readonly EventTrigger<long, string> TriggerUnit = new();

    /// <summary>The other side's projectile moved.</summary>
    public static readonly EventTrigger<UnitProjectile> BulletUpdate = new();

    /// <summary>A projectile (by id) ended at a position.</summary>
    public static readonly EventTrigger<string, Vector2> BulletDie = new();

    /// <summary>A projectile bounced on the other client.</summary>
    public static readonly EventTrigger<UnitProjectile> BulletBounce = new();

    /// <summary>A unit's battle state changed.</summary>
    public static readonly EventTrigger<UnitModel> UpdateUnit = new();

    /// <summary>Matchmaking started (true) or ended (false).</summary>
    public static readonly EventTrigger<bool> MatchMacking = new();

    /// <summary>A battle began.</summary>
    public static readonly EventTrigger BattleStart = new();

    /// <summary>Sound switched off (1) or on (0).</summary>
    public static readonly EventTrigger<int> MuteSound = new();

    /// <summary>A rewarded video advert finished.</summary>
    public static readonly EventTrigger UpdateFreeAds = new();

    /// <summary>The builder of every outbound message.</summary>
    public static readonly Request Requests = new();

    /// <summary>The handlers of every inbound event.</summary>
    public static readonly Response Responses = new();

    /// <summary>The deferred-action registry, advanced once per frame by the application services.</summary>
    public static readonly DelayedEventManager DelayEvent = new();
}
