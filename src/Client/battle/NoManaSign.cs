using MageDuel.Engine;
using MageDuel.Engine.UI;

namespace MageDuel.Client.Battle;

/// <summary>
/// The no-mana sign hides itself: the HUD only ever shows it, so it fades in, holds and fades
/// out on its own, then turns its object off for the next press.
/// </summary>
public sealed class NoManaSign : Component
{
    public const float Life = 1.6f;
    private const float Fade = 0.2f;
    private float _shown;
    private readonly List<UiGraphic> _graphics = new();
    private readonly List<byte> _alphas = new();

    protected override void OnEnable()
    {
        _shown = 0;
        if (_graphics.Count == 0)
        {
            _graphics.AddRange(GameObject.GetComponentsInChildren<UiGraphic>(includeInactive: true));
            foreach (var g in _graphics) _alphas.Add(g.Color.A);
        }
        Apply(0);
    }

    protected override void Update()
    {
        _shown += Time.DeltaTime;
        if (_shown >= Life)
        {
            GameObject.SetActive(false);
            return;
        }
        float a = MathF.Min(1, MathF.Min(_shown / Fade, (Life - _shown) / Fade));
        Apply(a);
    }

    private void Apply(float a)
    {
        for (int i = 0; i < _graphics.Count; i++) _graphics[i].Color = _graphics[i].Color.WithAlpha((byte)(_alphas[i] * a));
    }
}

/// <summary>
/// The pale strip behind a health bar: when the bar drops, the lost part stays lit for a moment,
/// then drains down to the bar, so a hit shows how much it took.
/// </summary>
public sealed class HpTrail : Component
{
    /// <summary>How long the lost part stays before it drains, in seconds.</summary>
    public const float Hold = 0.5f;

    /// <summary>How fast it drains, in bar lengths per second.</summary>
    public const float Drain = 0.6f;

    public Image? bar;
    private Image? _own;
    private float _held;
    private float _lastBar;

    protected override void Awake() => _own = GetComponent<Image>();

    protected override void OnEnable()
    {
        if (_own != null && bar != null) _own.FillAmount = _lastBar = bar.FillAmount;
    }

    protected override void Update()
    {
        if (_own == null || bar == null) return;
        float target = bar.FillAmount;
        float cur = _own.FillAmount;
        // Every new drop holds the trail again, so a quick second hit adds to the lit part.
        if (target < _lastBar) _held = 0;
        _lastBar = target;
        if (target >= cur)
        {
            _own.FillAmount = target;
            return;
        }
        _held += Time.DeltaTime;
        if (_held >= Hold) _own.FillAmount = MathF.Max(target, cur - Time.DeltaTime * Drain);
    }
}
