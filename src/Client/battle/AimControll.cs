using System.Numerics;
using MageDuel.Client.Core;
using MageDuel.Client.Model;
using MageDuel.Engine;
using MageDuel.Engine.Animation;
using MageDuel.Engine.Physics;
using MageDuel.Engine.Rendering;
using MageDuel.Engine.Services;
using MageDuel.Protocol.Records;

namespace MageDuel.Client.Battle;

/// <summary>
/// Turns the pointer into a cast: press to start an aim, drag to set direction and strength while
/// the predicted path is shown, release to cast. The spell leaves 550 ms after the release, in time
/// with the hero's cast animation. Mana is predicted locally (lowered at the press and again at the
/// launch) until the server's next record replaces it.
/// </summary>
public class AimControll : Component
{
    public const int LaunchDelayMs = 550;
    public const float Cooldown = 0.3f;

    public static AimControll? instance;

    public Camera? rayCamera;
    public LineRenderer? trajectoryLine;
    public Transform? startPos;
    public const float DefaultMaxRadius = MageDuel.Protocol.Arenas.BattleBodies.MaxImpulse;

    public float maxRadius = DefaultMaxRadius;

    /// <summary>The aim body while aiming; after the launch, briefly the launched spell.</summary>
    public GameObject? bullet;

    public Vector2 force;
    public float cooldown;
    public float deltaMouseUp;
    public Transform? parent;
    public bool isStartCast;

    // The aiming line is predicted every frame the finger is held: kept buffers, no garbage.
    private Vector2[] _path = [];
    private Vector2[] _velocities = [];

    protected override void Awake()
    {
        instance = this;
        deltaMouseUp = 0.2f * Host.Screen.Height;
    }

    public void UpdatePos(Transform p) => parent = p;

    public void Clear()
    {
        if (BulletExists) GameObject.Destroy(bullet);
    }

    /// <summary>
    /// The aim body (or launched spell) is there and not on its way out. A reference to a removed
    /// aim body must not count: a later release would otherwise cast a spell that no press paid for.
    /// </summary>
    private bool BulletExists => bullet != null && !bullet.IsDestroying;

    protected override void Update()
    {
        if (parent == null || parent.IsDestroyed)
        {
            Clear();
            return;
        }
        deltaMouseUp = 0.35f * Host.Screen.Height;
        Transform.Position = UnitFacing.LaunchPoint(parent.Position);

        var me = Own();
        if (me == null) return;

        var input = Host.Input;
        if (input.PointerPressedThisFrame)
        {
            if (CanStartAim(me)) StartAim(me, me.mnc, me.wpn);
        }
        else if (input.PointerReleasedThisFrame)
        {
            if (CanRelease) Release(me, me.mnc, me.wpn);
        }
        else if (input.PointerHeld && BulletExists)
        {
            Drag(input.PointerPosition);
        }
        if (Host.Services.Require<DebugDraw>().Enabled) DrawOverlay(input.PointerPosition);
        cooldown -= Time.DeltaTime;
    }

    /// <summary>
    /// Authoring aid: where the finger is, the point above it the spell flies toward, and while an
    /// aim body exists its path over a longer stretch than the line shows.
    /// </summary>
    private void DrawOverlay(Vector2 pointer)
    {
        if (rayCamera == null) return;
        var finger = rayCamera.ScreenToWorld(pointer);
        var aim = rayCamera.ScreenToWorld(new Vector2(pointer.X, pointer.Y - deltaMouseUp));
        var debug = Host.Services.Require<DebugDraw>();
        debug.Sphere(new Vector3(aim.X, aim.Y, 0), OverlaySphereRadius, OverlayRed);
        debug.Sphere(new Vector3(finger.X, finger.Y, 0), OverlaySphereRadius, OverlayGreen);
        if (BulletExists)
            Trajectory.DebugTrajectory(debug, SpellPhysics.Snapshot(bullet!), force, ForceMode2D.Impulse, OverlayRed, 5f, 0f, false, true);
    }

    private const float OverlaySphereRadius = 0.1f;
    private static readonly Color OverlayRed = Color.FromFloats(1, 0, 0, 1);
    private static readonly Color OverlayGreen = Color.FromFloats(0, 1, 0, 1);

    /// <summary>The own hero's record in the stored battle, read anew each frame.</summary>
    private static UnitModel? Own()
    {
        var battle = PlayerStatic.battle;
        return battle?.u0 != null && battle.u0.pId == PlayerStatic.ID ? battle.u0 : battle?.u1;
    }

    private bool CanStartAim(UnitModel me) => me.mana >= me.mnc && !isStartCast && cooldown <= 0 && startPos != null;

    private bool CanRelease => BulletExists && cooldown <= 0 && !isStartCast;

    /// <summary>Whether a press would start an aim now: a hero to aim for, its mana, no cast on its way, the cooldown over.</summary>
    public bool ReadyToAim => parent != null && !parent.IsDestroyed && Own() is { } me && CanStartAim(me);

    /// <summary>
    /// A press, for a player that is not the pointer (the autoplay): starts an aim as a press
    /// does, and false when a press would start none.
    /// </summary>
    public bool PressAim()
    {
        if (!ReadyToAim) return false;
        var me = Own()!;
        StartAim(me, me.mnc, me.wpn);
        return true;
    }

    /// <summary>
    /// A drag to wherever gives <paramref name="impulse"/>, no stronger than a drag can make it:
    /// the aim body and the path line follow as they do for the pointer.
    /// </summary>
    public void AimWith(Vector2 impulse)
    {
        if (!BulletExists || startPos == null) return;
        float strength = impulse.Length();
        ShowAim(strength > maxRadius ? impulse / strength * maxRadius : impulse);
    }

    /// <summary>The release that goes with <see cref="PressAim"/>; false when there is no aim to let go.</summary>
    public bool ReleaseAim()
    {
        if (Own() is not { } me || !CanRelease) return false;
        Release(me, me.mnc, me.wpn);
        return true;
    }

    private void StartAim(UnitModel me, int manaNeed, int wpn)
    {
        Host.Services.Get<IAnalyticsService>()?.LogEvent("battle", "shoot", wpn);
        force = Vector2.Zero;
        bullet = Host.Templates.Instantiate("spell_aim", startPos!.Position, Vector3.Zero);
        var col = bullet.GetComponent<Collider2D>();
        if (col != null) col.Enabled = false;
        trajectoryLine?.GameObject.SetActive(true);
        me.mana -= manaNeed;
    }

    private void Release(UnitModel me, int manaNeed, int wpn)
    {
        isStartCast = true;
        EventManager.DelayEvent.Add("cast_" + me.pId + "_" + wpn, () => Launch(me, manaNeed, wpn), LaunchDelayMs, false);
        GameObject.Destroy(bullet, 0.1f);
        trajectoryLine?.GameObject.SetActive(false);
        EventManager.TriggerUnit.Publish(PlayerStatic.ID, "cast");
        cooldown = Cooldown;
    }

    private void Drag(Vector2 pointer)
    {
        if (rayCamera == null || startPos == null) return;
        var w = rayCamera.ScreenToWorld(new Vector2(pointer.X, pointer.Y - deltaMouseUp));
        var p = new Vector2(w.X, w.Y);
        var s3 = startPos.Position;
        var s = new Vector2(s3.X, s3.Y);
        float d = Vector2.Distance(s, p);
        float strength = MathF.Min(2f * d, maxRadius);
        ShowAim(d > 0 ? (p - s) / d * strength : Vector2.Zero);
    }

    /// <summary>Takes <paramref name="impulse"/> as the aim: the aim body back at the launch point and the path it predicts on the line.</summary>
    private void ShowAim(Vector2 impulse)
    {
        force = impulse;
        bullet!.Transform.Position = startPos!.Position;
        var body = SpellPhysics.Snapshot(bullet);
        int n = Trajectory.PointCount(1f, body.FixedDeltaTime);
        if (_path.Length != n) { _path = new Vector2[n]; _velocities = new Vector2[n]; }
        Trajectory.GetTrajectory(body, force, ForceMode2D.Impulse, _path, _velocities, false);
        if (trajectoryLine == null) return;
        trajectoryLine.PositionCount = n;
        for (int i = 0; i < n; i++) trajectoryLine.SetPosition(i, new Vector3(_path[i], 0));
    }

    private void Launch(UnitModel me, int manaNeed, int wpn)
    {
        isStartCast = false;
        try
        {
            if (GameObject.IsDestroyed || startPos == null || startPos.IsDestroyed) return;
            bullet = Host.Templates.Instantiate("spell_" + wpn, startPos.Position, Vector3.Zero);
            var b = bullet.GetComponent<Bullet>()!;
            b.SpawnMy();
            b.Shoot(false, null);
            me.mana -= manaNeed;
            SpellPhysics.Launch(bullet, force);
            force = Vector2.Zero;
            GameObject.Destroy(bullet, 10f);
            bullet = null;
        }
        catch (Exception)
        {
            // A launch into a battle that is being torn down is simply dropped.
        }
    }
}
