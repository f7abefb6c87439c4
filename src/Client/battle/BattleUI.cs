using MageDuel.Client.Model;
using System.Numerics;
using MageDuel.Engine;
using MageDuel.Engine.Rendering;
using MageDuel.Engine.Services;
using MageDuel.Engine.UI;
using MageDuel.Protocol.Records;
using MageDuel.Client.Ui;
using static MageDuel.Client.Ui.WindowArt;

namespace MageDuel.Client.Battle;

/// <summary>
/// The battle's heads-up display: both combatants' names, health and pet health, the battle
/// clock, the no-mana sign and, in single-player levels, the leave button. The combatant with
/// pos.x at 0 or below is shown on the left, whichever of them is the own player. It redraws from
/// the stored battle every frame, so each "battle_update" shows in the next frame.
/// </summary>
public class BattleUI : Component
{
    /// <summary>The sides' colours, as the heroes' auras: blue for the own side, red for the other.</summary>
    public static readonly Color OwnSide = new(70, 150, 255);
    public static readonly Color OtherSide = new(255, 84, 84);
    private static readonly Color Gilt = new(242, 206, 120);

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
        if (hp != null) hp.Text = WindowText.N(unit.hp);
        if (name != null) name.Text = unit.nm ?? "";
        if (bar != null) bar.FillAmount = hpMax == 0 ? 0 : unit.hp / (float)hpMax;
        if (petBar != null) petBar.Size = unit.phpm == 0 ? 0 : unit.php / unit.phpm;
        if (you != null)
        {
            bool own = unit.pId == PlayerStatic.ID;
            if (you.ActiveSelf != own) you.SetActive(own);
        }
        if (emblem != null) emblem.Side = unit.pId == PlayerStatic.ID ? OwnSide : OtherSide;
    }

    /// <summary>
    /// Builds the battle view's HUD over <paramref name="parent"/> (or as its own interface root
    /// when null): a side card in each top corner (medallion, name, health bar with its number,
    /// pet bar), the clock between them at the top, the own mana bar with its cast marks at the
    /// bottom, the no-mana sign above it and the leave button of single-player levels in the
    /// bottom-left corner. The cards keep to the screen's corners and leave the clock its room at
    /// every window shape. Nothing in it takes presses except the leave button, so aiming works
    /// over the whole screen. It is left inactive: the screen navigation shows it when the arena
    /// is in place.
    /// </summary>
    public static BattleUI Build(Transform? parent)
    {
        var root = Root(parent, "BattleView", sortOrder: 5);
        var ui = root.AddComponent<BattleUI>();
        Side(root.Transform, ui, left: true);
        Side(root.Transform, ui, left: false);
        Clock(root.Transform, ui);
        Mana(root.Transform);
        NoMana(root.Transform, ui);
        var (leave, back) = ActionButton(root.Transform, "LeaveButton", "title_leave", 0, 0, 160, 54, new Color(206, 72, 72), new Color(140, 34, 44), ui.BattleLeave);
        At(leave.GameObject, Pin.BottomLeft, 18, 22, 160, 54);
        leave.GameObject.SetActive(false);
        ui.battle_leave_btn = leave.GameObject;
        return ui;
    }

    /// <summary>The HUD's pictures: drawn only, they never take a press meant for the arena.</summary>
    private static Image Img(Transform parent, string name, Pin pin, float x, float y, float w, float h, Color color, float radius = 0)
    {
        var img = Box(parent, name, pin, x, y, w, h).AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = radius;
        img.RaycastTarget = false;
        return img;
    }

    private static Label HudText(Transform parent, string name, Pin pin, float x, float y, float w, float h, float size, TextAlign align, Color color)
    {
        var label = Text(parent, name, 0, 0, w, h, size, align, color);
        At(label.GameObject, pin, x, y, w, h);
        label.WordWrap = false;
        label.ShadowColor = new Color(0, 0, 0, 150);
        label.Overflow = TextOverflow.Ellipsis;
        return label;
    }

    private static void Side(Transform root, BattleUI ui, bool left)
    {
        var corner = left ? Pin.TopLeft : Pin.TopRight;
        var card = Img(root, left ? "LeftSide" : "RightSide", corner, 18, 14, 452, 108, new Color(14, 16, 32, 200), 22);
        card.GradientBottom = new Color(8, 9, 20, 215);
        card.OutlineWidth = 1.5f;
        card.OutlineColor = Gilt.WithAlpha((byte)90);
        card.DropShadow = true;
        var t = card.Transform;

        var emblem = Box(t, "Emblem", left ? Pin.Left : Pin.Right, 12, 0, 86, 86).AddComponent<HudEmblem>();
        emblem.Side = left ? OwnSide : OtherSide;

        var name = HudText(t, "Name", corner, 112, 10, 236, 32, 25, left ? TextAlign.Left : TextAlign.Right, UiTheme.Text);
        // Names run to the server's 20 characters; the widest of them would reach under the badge.
        name.ShrinkToFit = true;

        var you = Img(t, "You", left ? Pin.TopRight : Pin.TopLeft, 14, 13, 74, 26, Gilt, 13);
        you.GradientBottom = new Color(206, 150, 60);
        var youText = HudText(you.Transform, "Caption", Pin.Centre, 0, 0, 70, 24, 16, TextAlign.Center, new Color(40, 24, 10));
        youText.ShadowColor = Color.Clear;
        youText.Text = "YOU";
        youText.ShrinkToFit = true;
        Localise(youText, "title_you");
        you.GameObject.SetActive(false);

        var track = Img(t, "HpTrack", corner, 112, 46, 326, 30, new Color(6, 6, 14, 230), 15);
        track.OutlineWidth = 1.5f;
        track.OutlineColor = new Color(255, 255, 255, 40);
        var tt = track.Transform;
        var trail = Img(tt, "Trail", Pin.Centre, 0, 0, 320, 24, new Color(255, 236, 190, 210), 12);
        trail.FillOrigin = left ? 0 : 1;
        var bar = Img(tt, "HpBar", Pin.Centre, 0, 0, 320, 24, new Color(132, 236, 104), 12);
        bar.GradientBottom = new Color(34, 150, 62);
        bar.FillOrigin = left ? 0 : 1;
        trail.GameObject.AddComponent<HpTrail>().bar = bar;
        Img(tt, "Gloss", Pin.Top, 0, 4, 306, 8, new Color(255, 255, 255, 46), 4);
        var hp = HudText(tt, "Hp", Pin.Centre, 0, -1, 300, 26, 21, TextAlign.Center, Color.White);

        var paw = Box(t, "PetIcon", corner, 114, 82, 18, 18).AddComponent<HudPaw>();
        paw.PawColor = new Color(255, 196, 96);
        var pet = UiBuilder.CreateScrollbar(t, new Vector2(200, 14), 1f);
        At(pet.GameObject, corner, 140, 84, 200, 14);
        pet.Interactable = false;
        pet.RaycastTarget = false;
        pet.Direction = left ? ScrollbarDirection.LeftToRight : ScrollbarDirection.RightToLeft;
        pet.Color = new Color(6, 6, 14, 220);
        pet.HandleColor = new Color(255, 206, 110);
        pet.HandleGradientBottom = new Color(226, 128, 44);
        pet.HandlePadding = 2;

        if (left)
        {
            ui.left_name = name; ui.left_hp = hp; ui.left_hpBar = bar; ui.left_PetBar = pet; ui.left_you = you.GameObject; ui.left_emblem = emblem;
        }
        else
        {
            ui.right_name = name; ui.right_hp = hp; ui.right_hpBar = bar; ui.right_PetBar = pet; ui.right_you = you.GameObject; ui.right_emblem = emblem;
        }
    }

    private static void Clock(Transform root, BattleUI ui)
    {
        var pill = Img(root, "Clock", Pin.Top, 0, 16, 168, 60, new Color(14, 16, 32, 215), 30);
        pill.GradientBottom = new Color(8, 9, 20, 225);
        pill.OutlineWidth = 2;
        pill.OutlineColor = Gilt.WithAlpha((byte)150);
        pill.DropShadow = true;
        Box(pill.Transform, "Hourglass", Pin.Left, 18, 0, 26, 36).AddComponent<HudHourglass>();
        var text = HudText(pill.Transform, "Time", Pin.Centre, 16, -1, 110, 40, 32, TextAlign.Center, new Color(255, 240, 200));
        text.Text = "00:00";
        ui.play_timer = text;
    }

    private static void Mana(Transform root)
    {
        var back = Img(root, "Mana", Pin.Bottom, 0, 20, 660, 64, new Color(14, 16, 32, 190), 32);
        back.GradientBottom = new Color(8, 9, 20, 210);
        back.OutlineWidth = 1.5f;
        back.OutlineColor = new Color(120, 180, 255, 90);
        var holder = back.Transform;
        var mana = back.GameObject.AddComponent<BattleMana>();

        Box(holder, "Crystal", Pin.Left, 14, 0, 44, 56).AddComponent<HudManaCrystal>();

        var bar = UiBuilder.CreateScrollbar(holder, new Vector2(BattleMana.Scale, 26), 0f);
        At(bar.GameObject, Pin.Left, 70, 0, BattleMana.Scale, 26);
        bar.Interactable = false;
        bar.RaycastTarget = false;
        bar.Color = new Color(6, 8, 22, 235);
        bar.HandleColor = new Color(110, 196, 255);
        bar.HandleGradientBottom = new Color(46, 92, 232);
        bar.HandlePadding = 3;
        mana.scroll = bar;

        mana.parent = Box(holder, "Steps", Pin.Left, 70, 0, BattleMana.Scale, 26).RectTransform;
        mana.stepPref = StepMark;

        var amount = HudText(holder, "Amount", Pin.Left, 70 + BattleMana.Scale + 10, -1, 70, 30, 26, TextAlign.Center, Color.White);
        amount.Text = "0";
        mana.manaText = amount;
    }

    /// <summary>One cast mark: a thin bright notch across the mana bar, centred on its anchored position.</summary>
    private static GameObject StepMark(Transform parent)
    {
        var mark = Img(parent, "Step", Pin.Left, 0, 0, 3, 30, new Color(230, 240, 255, 190), 1.5f);
        mark.Rect.Pivot = new Vector2(0.5f, 0.5f);
        return mark.GameObject;
    }

    private static void NoMana(Transform root, BattleUI ui)
    {
        var sign = Img(root, "NoMana", Pin.Bottom, 0, 100, 360, 52, new Color(200, 52, 70, 235), 26);
        sign.GradientBottom = new Color(130, 22, 44, 235);
        sign.OutlineWidth = 2;
        sign.OutlineColor = new Color(255, 170, 170, 160);
        sign.DropShadow = true;
        var text = HudText(sign.Transform, "Caption", Pin.Centre, 0, -1, 340, 40, 25, TextAlign.Center, Color.White);
        text.Text = "Not enough mana!";
        text.ShrinkToFit = true;
        Localise(text, "title_noMana");
        sign.GameObject.AddComponent<NoManaSign>();
        sign.GameObject.SetActive(false);
        ui.no_mana = sign.GameObject;
    }
}
