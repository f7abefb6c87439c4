using MageDuel.Client.Core;
using MageDuel.Client.Model;
using MageDuel.Engine;
using MageDuel.Engine.Rendering;
using MageDuel.Engine.UI;
using static MageDuel.Client.Ui.WindowArt;

namespace MageDuel.Client.Ui;

/// <summary>
/// The shop panel: the coin packs sold for hard coins, one per slot, and the rewarded-advert button,
/// shown only while an advert is ready. It redraws when shown; the advert button also follows
/// every finished advert for as long as the panel exists, shown or not. Main loop only.
/// </summary>
public sealed class ShopControllerUI : Component
{
    public ShopItemControllerUI?[] SoftCoinsItems = [];
    public GameObject? adBtn;

    private Action? _updateUIBtn;

    protected override void Awake()
    {
        _updateUIBtn = UpdateUIBtn;
        EventManager.UpdateFreeAds.Subscribe(_updateUIBtn);
    }

    protected override void OnDestroy() => EventManager.UpdateFreeAds.Del(_updateUIBtn);

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        if (PlayerStatic.config != null)
        {
            var packs = PlayerStatic.GetAllSoftCoinsItem();
            for (int i = 0; i < packs.Count && i < SoftCoinsItems.Length; i++) SoftCoinsItems[i]?.SetData(packs[i].id ?? "");
        }
        UpdateUIBtn();
    }

    public void UpdateUIBtn()
    {
        var adverts = GameObject.Host.Services.Get<IRewardedAdverts>();
        adBtn?.SetActive(adverts is { IsSupported: true, IsInitialized: true } && adverts.IsReady());
    }

    private static readonly string[] SlotTitles = ["title_pack_1", "title_pack_2", "title_pack_3", "title_pack_4", "title_pack_5"];

    /// <summary>
    /// Builds the shop under <paramref name="parent"/>: a row of pack slots and, at its end, the
    /// free-gems card with the advert button. It starts hidden, as the navigation shows it.
    /// </summary>
    public static ShopControllerUI Build(Transform parent, int slots = 5)
    {
        var root = Root(parent, "ShopView");
        var shop = root.AddComponent<ShopControllerUI>();
        float w = 180, h = 340, gap = 14;
        float width = slots * (w + gap) + w + 48;
        var frame = Box(root.Transform, "Window", Pin.Centre, 0, TopBarContollerUI.Height / 2, width, h + 110);
        Surface(frame);
        var title = Caption(frame.Transform, "title_coinPacks", 24, 14, 400, 44, 32, color: UiTheme.Text);
        title.ShrinkToFit = true;
        title.ShadowColor = TextShadow;

        shop.SoftCoinsItems = new ShopItemControllerUI?[slots];
        for (int i = 0; i < slots; i++)
            shop.SoftCoinsItems[i] = ShopItemControllerUI.Build(frame.Transform, SlotTitles[Math.Min(i, SlotTitles.Length - 1)], 24 + i * (w + gap), 76, w, h);

        // The advert card stays in place when no advert is ready; only its button comes and goes.
        float ax = 24 + slots * (w + gap);
        var advert = Card(frame.Transform, "FreeGems", ax, 76, w, h, CoinIcons.Tint(CoinIcons.HardCoins));
        var advertSlot = advert.GameObject.AddComponent<ShopItemControllerUI>();
        var at = advert.Transform;
        var caption = Caption(at, "title_freeGems", 10, 16, w - 20, 34, 24, TextAlign.Center, UiTheme.Text);
        caption.ShrinkToFit = true;
        caption.ShadowColor = new Color(0, 0, 0, 120);
        var screen = Box(at, "Screen", (w - 140) / 2, 64, 140, 110).AddComponent<Painted>();
        screen.Paint = PaintAdvertScreen;
        Caption(at, "title_advertHint", 10, 190, w - 20, 56, 17, TextAlign.Center).WordWrap = true;
        var (button, _) = ActionButton(at, "Advert", "title_watchVideo", 14, h - 78, w - 28, 60, UiTheme.Accent, UiTheme.AccentDeep, advertSlot.TryShowAds);
        shop.adBtn = button.GameObject;
        Wake(root);
        return shop;
    }

    /// <summary>A little screen with a play triangle and a gem beside it: the advert that pays in gems.</summary>
    private static void PaintAdvertScreen(IRenderer r, RectF rect)
    {
        var c = rect.Center;
        var screen = new RectF(rect.X + rect.Width * 0.06f, rect.Y + rect.Height * 0.1f, rect.Width * 0.88f, rect.Height * 0.66f);
        r.DrawRoundedRect(screen.Inflate(3), 12, new Color(22, 16, 30));
        r.DrawRoundedRect(screen, 10, new Color(58, 44, 110));
        r.DrawRect(new RectF(screen.X, screen.Y, screen.Width, screen.Height * 0.45f), new Color(84, 66, 150, 120));
        var mid = screen.Center;
        float k = screen.Height * 0.26f;
        r.DrawTriangle(mid + new System.Numerics.Vector2(-k * 0.7f, -k), mid + new System.Numerics.Vector2(-k * 0.7f, k), mid + new System.Numerics.Vector2(k, 0), new Color(255, 255, 255, 230));
        r.DrawRect(new RectF(c.X - rect.Width * 0.12f, screen.Bottom + 2, rect.Width * 0.24f, rect.Height * 0.08f), new Color(22, 16, 30));
        float g = rect.Height * 0.42f;
        CoinIcons.Paint(r, CoinIcons.HardCoins, new RectF(screen.Right - g * 0.6f, screen.Bottom - g * 0.55f, g, g));
    }
}
