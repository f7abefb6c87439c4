using MageDuel.Client.Model;
using MageDuel.Engine;
using MageDuel.Engine.Rendering;
using MageDuel.Engine.UI;
using static MageDuel.Client.Ui.WindowArt;

namespace MageDuel.Client.Ui;

/// <summary>
/// One pet icon of the lobby's row: its portrait on a background coloured by whether the pet is
/// the current spell, owned, for sale or not yet available, with its price while it is for sale.
/// It redraws each time it becomes active, not on every player record.
/// </summary>
public sealed class PetSkill : Component
{
    public int id;
    public Color active = new(242, 193, 78);
    public Color open = new(92, 150, 255);
    public Color close = new(58, 62, 92);
    public Color locked = new(34, 34, 46);
    public Image? back;
    public ItemPictureView? icon;
    public Label? coin;
    public GameObject? coinGo;

    private Button? _button;

    protected override void Awake()
    {
        _button = GetComponent<Button>();
        _button?.OnClick.AddListener(OnClick);
    }

    protected override void OnDestroy() => _button?.OnClick.RemoveListener(OnClick);

    protected override void OnEnable() => Redraw();

    public void Redraw()
    {
        if (id <= 0 || PlayerStatic.player == null) return;
        bool owned = PlayerStatic.isBuyPet(id);
        if (back != null)
        {
            back.Color = owned ? open : close;
            if (PlayerStatic.player.curSpell == id) back.Color = active;
        }
        coinGo?.SetActive(!owned);
        var pet = PlayerStatic.GetParamsSpell(id);
        if (pet != null)
        {
            if (coin != null) coin.Text = WindowText.N(pet.priceInSoftCoins);
            if (icon != null) icon.Picture = SpellIconCatalog.Find(id)?.pet;
        }
        bool isLocked = coinGo is { ActiveSelf: true } && pet != null && !PlayerStatic.IsPrevBuyed(pet);
        if (isLocked)
        {
            if (back != null) back.Color = locked;
            coinGo!.SetActive(false);
        }
        // Locked, the icon keeps its price, dimmed, under a padlock: the pet window says what unlocks it.
        _lockGo?.SetActive(isLocked);
        if (isLocked && _lockPrice != null) _lockPrice.Text = WindowText.N(pet!.priceInSoftCoins);
    }

    internal GameObject? _lockGo;
    internal Label? _lockPrice;

    public void OnClick()
    {
        if (id <= 0) return;
        var spells = PlayerStatic.config?.spells;
        if (spells == null) return;
        foreach (var spell in spells)
            if (spell.id == id) UIController.instance?.OpenPetUI(id);
    }

    /// <summary>One icon of <paramref name="size"/> layout units for spell <paramref name="spellId"/>, placed by its top-left corner.</summary>
    public static PetSkill Build(Transform parent, int spellId, float x, float y, float size = 96)
    {
        var go = Box(parent, "Pet" + spellId, x, y, size, size);
        go.SetActive(false);
        var frame = go.AddComponent<Image>();
        frame.CornerRadius = size * 0.22f;
        frame.GradientBottom = new Color(12, 12, 22, 255);
        frame.OutlineWidth = 2;
        frame.OutlineColor = new Color(255, 255, 255, 40);
        frame.DropShadow = true;
        go.AddComponent<Button>();
        var skill = go.AddComponent<PetSkill>();
        skill.id = spellId;
        skill.back = frame;
        skill.icon = Picture(go.Transform, "Icon", size * 0.1f, size * 0.06f, size * 0.8f, size * 0.8f);
        var (chip, amount) = CoinChip(go.Transform, CoinIcons.SoftCoins, size * 0.08f, size * 0.7f, size * 0.84f, size * 0.3f);
        skill.coinGo = chip;
        skill.coin = amount;
        skill._lockGo = Node(go.Transform, "Locked");
        Fill(skill._lockGo);
        var l = skill._lockGo.Transform;
        Box(l, "Padlock", Pin.TopRight, -size * 0.06f, -size * 0.06f, size * 0.36f, size * 0.36f).AddComponent<Painted>().Paint = (r, rect) => ItemIcons.PaintLock(r, rect, LockedTint);
        var (lockChip, lockAmount) = CoinChip(l, CoinIcons.SoftCoins, size * 0.08f, size * 0.7f, size * 0.84f, size * 0.3f);
        lockChip.GetComponent<Image>()!.Color = new Color(10, 10, 18);
        lockAmount.Color = UiTheme.TextMuted;
        skill._lockPrice = lockAmount;
        skill._lockGo.SetActive(false);
        go.SetActive(true);
        return skill;
    }

    /// <summary>A horizontal row of icons for spells 1 to <paramref name="count"/>, for the home view to place.</summary>
    public static GameObject BuildRow(Transform parent, int count = ItemIcons.KnownItems, float size = 96, float gap = 12)
    {
        var row = Node(parent, "PetRow");
        row.RectTransform!.SizeDelta = new System.Numerics.Vector2(count * size + (count - 1) * gap, size);
        for (int i = 0; i < count; i++) Build(row.Transform, i + 1, i * (size + gap), 0, size);
        return row;
    }
}
