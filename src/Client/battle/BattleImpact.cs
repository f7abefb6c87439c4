using System.Numerics;
using MageDuel.Client.Core;
using MageDuel.Client.Model;
using MageDuel.Engine;
using MageDuel.Protocol.Records;

namespace MageDuel.Client.Battle;

/// <summary>
/// The weight of a hit, on the arena beside its battle manager: a moment's hit-stop, a camera
/// shake, a hit sound, and a number of what the hit took rising from the victim.
///
/// A hit is felt once, as soon as this client knows of it: at the contact for the spells its own
/// physics flies (own and bot shots), at the server's "dmg_event" for the other player's, and the
/// server's echo of a hit already felt is ignored. The numbers come from the unit records, which
/// carry what the server really took. Hit-stop and shake run on the unscaled clock, so they end
/// on time while the game clock stands nearly still. Allocates nothing per frame.
/// </summary>
public sealed class BattleImpact : Component
{
    /// <summary>How long the game clock nearly stops for a hit on a hero, and on a pet, in real seconds.</summary>
    public const float HeroStop = 0.09f, PetStop = 0.05f;

    /// <summary>The game clock's rate during a hit-stop.</summary>
    public const float StopScale = 0.03f;

    private const float ShakeTime = 0.35f;
    private const float HeroShake = 0.22f, PetShake = 0.1f;

    /// <summary>Within this many seconds of a hit felt here, the server's report of the same victim is its echo.</summary>
    private const float EchoWindow = 0.6f;

    /// <summary>Height above a hero's feet, and above a pet, where its numbers start.</summary>
    private const float HeroNumberAt = 3.2f, PetNumberAt = 0.75f;

    /// <summary>The sounds of a hit on a hero and on a pet (set by the arena template).</summary>
    public Func<byte[]>? heroHitSound, petHitSound;

    private BattleManager? _battle;
    private DamageNumbers? _numbers;
    private Action<long, string>? _trigger;
    private Action<UnitModel>? _update;
    private float _stopUntil = -1;
    private float _shakeAmount, _shakeFrom;

    // The last hit felt here, per victim slot (two heroes, two pets): echo suppression.
    private readonly long[] _feltId = new long[4];
    private readonly float[] _feltAt = new float[4];

    // What the last records said, per side: the numbers are the drops between two records.
    private readonly long[] _sideId = new long[2];
    private readonly int[] _sideHp = new int[2];
    private readonly int[] _sidePhp = new int[2];

    /// <summary>Where the camera stands off its framing this frame.</summary>
    public Vector2 ShakeOffset { get; private set; }

    /// <summary>True while a hit-stop holds the game clock.</summary>
    public bool Stopping => _stopUntil >= 0;

    protected override void OnEnable()
    {
        _battle = GetComponent<BattleManager>();
        _numbers = GetComponent<DamageNumbers>();
        _trigger ??= OnTrigger;
        _update ??= OnUpdate;
        EventManager.TriggerUnit.Subscribe(_trigger);
        EventManager.UpdateUnit.Subscribe(_update);
        var battle = PlayerStatic.battle;
        Know(0, battle?.u0);
        Know(1, battle?.u1);
    }

    protected override void OnDisable()
    {
        EventManager.TriggerUnit.Del(_trigger!);
        EventManager.UpdateUnit.Del(_update!);
        EndStop();
        ShakeOffset = Vector2.Zero;
        _shakeAmount = 0;
    }

    /// <summary>A hit this client's physics saw: a spell touching <paramref name="victim"/> (a hero's player id or a pet's id) of the other side.</summary>
    public void LocalHit(long victim)
    {
        int slot = SlotOf(victim);
        if (slot < 0) return;
        _feltId[slot] = victim;
        _feltAt[slot] = Time.UnscaledTime;
        Feel(slot);
    }

    /// <summary>"dmg_event": felt unless it is the echo of a hit felt here a moment ago.</summary>
    private void OnTrigger(long id, string ev)
    {
        if (ev != "damage") return;
        int slot = SlotOf(id);
        if (slot < 0) return;
        if (_feltId[slot] == id && Time.UnscaledTime - _feltAt[slot] <= EchoWindow) return;
        Feel(slot);
    }

    private void Feel(int slot)
    {
        bool hero = slot < 2;
        float now = Time.UnscaledTime;
        _stopUntil = MathF.Max(_stopUntil, now + (hero ? HeroStop : PetStop));
        Time.TimeScale = StopScale;
        float amount = hero ? HeroShake : PetShake;
        if (amount >= CurrentShake(now))
        {
            _shakeAmount = amount;
            _shakeFrom = now;
        }
        Host.Services.Get<BattleSounds>()?.Play(Host, hero ? "hit_hero" : "hit_pet", hero ? heroHitSound : petHitSound, hero ? 0.9f : 0.6f);
    }

    /// <summary>0, 1: the heroes of u0 and u1; 2, 3: their pets; -1: nobody of this battle.</summary>
    private int SlotOf(long id)
    {
        if (_battle == null) return -1;
        for (int i = 0; i < _battle.players.Count && i < 2; i++)
            if (_battle.players[i].model?.pId == id) return i;
        for (int i = 0; i < _battle.pets.Count && i < 2; i++)
            if (_battle.pets[i].id == id) return 2 + i;
        return -1;
    }

    private void Know(int side, UnitModel? u)
    {
        _sideId[side] = u?.pId ?? 0;
        _sideHp[side] = u?.hp ?? 0;
        _sidePhp[side] = u?.php ?? 0;
    }

    /// <summary>Every unit record: what it lost since the last one rises as a number from the hero or the pet.</summary>
    private void OnUpdate(UnitModel u)
    {
        int side = _sideId[0] == u.pId ? 0 : _sideId[1] == u.pId ? 1 : -1;
        if (side < 0 || _battle == null || _numbers == null) return;
        bool own = u.pId == PlayerStatic.ID;
        int lostHp = _sideHp[side] - u.hp;
        if (lostHp > 0 && FindHero(u.pId) is { } hero)
            _numbers.Show(hero.Transform.Position + new Vector3(0, HeroNumberAt, 0), lostHp, own, large: true);
        int lostPet = _sidePhp[side] - u.php;
        if (lostPet > 0 && FindPet(u.ppid) is { } pet)
            _numbers.Show(pet.Transform.Position + new Vector3(0, PetNumberAt, 0), lostPet, own, large: false);
        Know(side, u);
    }

    private Unit? FindHero(long pId)
    {
        foreach (var p in _battle!.players)
            if (!p.IsDestroyed && p.model?.pId == pId) return p;
        return null;
    }

    private UnitPet? FindPet(long id)
    {
        foreach (var p in _battle!.pets)
            if (!p.IsDestroyed && p.id == id) return p;
        return null;
    }

    protected override void Update()
    {
        float now = Time.UnscaledTime;
        if (_stopUntil >= 0 && now >= _stopUntil) EndStop();
        float shake = CurrentShake(now);
        ShakeOffset = shake <= 0 ? Vector2.Zero : new Vector2(MathF.Sin(now * 91f) + 0.5f * MathF.Sin(now * 37f), MathF.Cos(now * 77f) + 0.5f * MathF.Sin(now * 53f)) * (shake / 1.5f);
    }

    private float CurrentShake(float now)
    {
        float k = 1 - (now - _shakeFrom) / ShakeTime;
        return k <= 0 ? 0 : _shakeAmount * k * k;
    }

    private void EndStop()
    {
        if (_stopUntil < 0) return;
        _stopUntil = -1;
        Time.TimeScale = 1;
    }
}
