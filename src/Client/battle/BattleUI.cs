using MageDuel.Client.Core;
using MageDuel.Client.Model;
using MageDuel.Engine;
using MageDuel.Engine.Services;
using MageDuel.Engine.UI;
using MageDuel.Protocol.Records;

namespace MageDuel.Client.Battle;

/// <summary>
/// The battle's heads-up display: both combatants' names, health and pet health, the battle
/// clock, the no-mana sign and, in single-player levels, the leave button. The combatant with
/// pos.x at 0 or below is shown on the left, whichever of them is the own player. It redraws from
/// the stored battle every frame, so each "battle_update" shows in the next frame.
/// </summary>
public class BattleUI : Component
{
    /// <summary>Battle type of a single-player level, the only one the player may leave.</summary>
    public const int SinglePlayerType = 2;

    public Label? left_hp, right_hp;
    public Label? left_name, right_name;
    public Image? left_hpBar, right_hpBar;
    public Scrollbar? left_PetBar, right_PetBar;
    public int _u0HpMax, _u1HpMax;
    public Label? play_timer;
    public GameObject? no_mana;
    public GameObject? battle_leave_btn;

    /// <summary>Marks shown beside the own side's name; which one shows follows the sides.</summary>
    public GameObject? left_you, right_you;

    /// <summary>Medallions of the two sides, tinted like the heroes' auras: blue for the own side, red for the other.</summary>
    public HudEmblem? left_emblem, right_emblem;

    public UnitModel? leftUnit, rightUnit;

    protected override void OnEnable()
    {
        var battle = PlayerStatic.battle;
        if (battle == null) return;
        _u0HpMax = battle.u0?.hp ?? 0;
        _u1HpMax = battle.u1?.hp ?? 0;
        battle_leave_btn?.SetActive(battle.tp == SinglePlayerType);
        Host.Services.Get<IAnalyticsService>()?.LogEvent("battle", "start", battle.id);
    }

    protected override void OnDisable()
    {
        battle_leave_btn?.SetActive(false);
        leftUnit = null;
        rightUnit = null;
    }

    /// <summary>The leave button's handler; the battle goes on until the server's "battle_leave" arrives.</summary>
    public void BattleLeave()
    {
        Host.Services.Get<IAnalyticsService>()?.LogEvent("battle", "leave_btn", PlayerStatic.battle?.id ?? 0);
        Host.Services.Require<IBattleReporter>().Battle_Leave();
    }

    protected override void Update()
    {
        var battle = PlayerStatic.battle;
        if (battle?.u0 == null || battle.u1 == null) return;
        if (battle.t > 0 && play_timer != null) play_timer.Text = Zorvik.Util.GetReadableTime(battle.t);

        bool leftIsU0 = battle.u0.pos.X <= 0;
        leftUnit = leftIsU0 ? battle.u0 : battle.u1;
        rightUnit = leftUnit.pId == battle.u0.pId ? battle.u1 : battle.u0;
        int leftMax = leftIsU0 ? _u0HpMax : _u1HpMax;
        int rightMax = leftIsU0 ? _u1HpMax : _u0HpMax;

        Show(leftUnit, leftMax, left_hp, left_name, left_hpBar, left_PetBar, left_you, left_emblem);
        Show(rightUnit, rightMax, right_hp, right_name, right_hpBar, right_PetBar, right_you, right_emblem);

        if (Host.Input.PointerPressedThisFrame && no_mana != null && !no_mana.ActiveSelf)
        {
            var me = battle.u0.pId == PlayerStatic.ID ? battle.u0 : battle.u1;
            if (me.mana < me.mnc) no_mana.SetActive(true);
        }
    }

    private static void Show(UnitModel unit, int hpMax, Label? hp, Label? name, Image? bar, Scrollbar? petBar, GameObject? you, HudEmblem? emblem)
    {
        if (hp != null) hp.Text = unit.hp.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (name != null) name.Text = unit.nm ?? "";
        if (bar != null) bar.FillAmount = hpMax == 0 ? 0 : unit.hp / (float)hpMax;
        if (petBar != null) petBar.Size = unit.phpm == 0 ? 0 : unit.php / unit.phpm;
        if (you != null)
        {
            bool own = unit.pId == PlayerStatic.ID;
            if (you.ActiveSelf != own) you.SetActive(own);
        }
        if (emblem != null) emblem.Side = unit.pId == PlayerStatic.ID ? BattleViewBuilder.OwnSide : BattleViewBuilder.OtherSide;
    }
}
