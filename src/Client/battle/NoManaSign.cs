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
/// The pale strip behind a health bar that follows the bar down a moment later, so a hit shows
/// how much it took.
/// </summary>
public sealed class HpTrail : Component
{
    public Image? bar;
    private Image? _own;

    protected override void Awake() => _own = GetComponent<Image>();

    protected override void OnEnable()
    {
        if (_own != null && bar != null) _own.FillAmount = bar.FillAmount;
    }

    protected override void Update()
    {
        if (_own == null || bar == null) return;
        float target = bar.FillAmount;
        float cur = _own.FillAmount;
        _own.FillAmount = target >= cur ? target : MathF.Max(target, cur - Time.DeltaTime * 0.5f);
    }
}
