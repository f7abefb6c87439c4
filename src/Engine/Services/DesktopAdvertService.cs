using System.Numerics;
using MageDuel.Engine.Rendering;
using MageDuel.Engine.UI;

namespace MageDuel.Engine.Services;

/// <summary>
/// The desktop's stand-in for a video-advert network: an in-game advert screen over everything,
/// with a running clip, a countdown and a skip control. A placement is ready
/// <see cref="LoadSeconds"/> of game time after it was loaded; showing it uses the load up, so
/// the caller loads again for the next one. Main loop only.
/// </summary>
public sealed class DesktopAdvertService : IAdvertService
{
    private readonly GameHost _host;
    private readonly Dictionary<string, float> _readyAt = new(StringComparer.Ordinal);
    private readonly HashSet<string> _rewarded;
    private GameObject? _screen;

    public DesktopAdvertService(GameHost host, string networkName = "desktop_video", IEnumerable<string>? rewardedPlacements = null)
    {
        _host = host;
        NetworkName = networkName;
        _rewarded = new HashSet<string>(rewardedPlacements ?? ["rewardedVideo"], StringComparer.Ordinal);
    }

    public string NetworkName { get; }

    public IReadOnlyCollection<string> RewardedPlacements => _rewarded;

    /// <summary>Game seconds from a load until the placement is ready.</summary>
    public float LoadSeconds { get; set; } = 1f;

    /// <summary>Length of the clip in game seconds.</summary>
    public float ClipSeconds { get; set; } = 6f;

    /// <summary>True while the advert screen is up.</summary>
    public bool IsShowing => _screen is { IsDestroyed: false };

    public event Action<string, AdvertOutcome>? AdvertFinished;

    public event Action<IAdvertService, string>? RewardedCompleted;

    public void Load(string placement)
    {
        if (!_readyAt.ContainsKey(placement)) _readyAt[placement] = _host.Time.Time + LoadSeconds;
    }

    public bool IsReady(string placement) =>
        !IsShowing && _readyAt.TryGetValue(placement, out float at) && _host.Time.Time >= at;

    public void Show(string placement)
    {
        if (!IsReady(placement))
        {
            Finish(placement, AdvertOutcome.Failed);
            return;
        }
        _readyAt.Remove(placement);
        _screen = BuildScreen(placement);
    }

    /// <summary>Ends the advert on screen as the player's skip would (for keyboard shortcuts and tests).</summary>
    public void Skip() => _screen?.GetComponent<AdvertScreen>()?.End(AdvertOutcome.Skipped);

    private void Finish(string placement, AdvertOutcome outcome)
    {
        _host.SafeInvoke(() => AdvertFinished?.Invoke(placement, outcome));
        if (outcome == AdvertOutcome.Finished && _rewarded.Contains(placement))
            _host.SafeInvoke(() => RewardedCompleted?.Invoke(this, placement));
    }

    private GameObject BuildScreen(string placement)
    {
        var root = UiBuilder.CreateCanvas("AdvertScreen", 500);
        GameObject.DontDestroyOnLoad(root.GameObject);
        var dim = root.GameObject.AddComponent<Image>();
        dim.Color = new Color(0, 0, 0, 235);

        var clip = UiBuilder.CreateRect(root, "Clip", new Vector2(960, 540));
        clip.GameObject.AddComponent<AdvertClip>();

        var caption = UiBuilder.CreateLabel(root, "Advertisement", new Vector2(400, 30), 20);
        caption.Rect.AnchorMin = caption.Rect.AnchorMax = new Vector2(0, 1);
        caption.Rect.Pivot = new Vector2(0, 1);
        caption.Rect.AnchoredPosition = new Vector2(24, -18);
        caption.Color = new Color(255, 255, 255, 150);

        var countdown = UiBuilder.CreateLabel(root, "", new Vector2(400, 30), 20, TextAlign.Right);
        countdown.Rect.AnchorMin = countdown.Rect.AnchorMax = new Vector2(1, 0);
        countdown.Rect.Pivot = new Vector2(1, 0);
        countdown.Rect.AnchoredPosition = new Vector2(-24, 20);
        countdown.Color = new Color(255, 255, 255, 190);

        var bar = UiBuilder.CreateImage(root, "Progress", new Vector2(0, 6), new Color(255, 200, 60), 3);
        bar.Rect.AnchorMin = new Vector2(0, 0);
        bar.Rect.AnchorMax = new Vector2(1, 0);
        bar.Rect.Pivot = new Vector2(0.5f, 0);
        bar.FillAmount = 0;

        var screen = root.GameObject.AddComponent<AdvertScreen>();
        var skip = UiBuilder.CreateButton(root, "Skip", new Vector2(130, 48), () => screen.End(AdvertOutcome.Skipped));
        skip.GameObject.RectTransform!.AnchorMin = skip.GameObject.RectTransform.AnchorMax = Vector2.One;
        skip.GameObject.RectTransform.Pivot = Vector2.One;
        skip.GameObject.RectTransform.AnchoredPosition = new Vector2(-20, -16);

        screen.Init(this, placement, ClipSeconds, countdown, bar);
        return root.GameObject;
    }

    /// <summary>Runs the clip's clock and closes the screen at its end or on a skip.</summary>
    private sealed class AdvertScreen : Component
    {
        private DesktopAdvertService _owner = null!;
        private string _placement = "";
        private float _length, _elapsed;
        private Label? _countdown;
        private Image? _bar;
        private bool _ended;

        public void Init(DesktopAdvertService owner, string placement, float length, Label countdown, Image bar)
        {
            _owner = owner;
            _placement = placement;
            _length = MathF.Max(0.1f, length);
            _countdown = countdown;
            _bar = bar;
        }

        protected internal override void Update()
        {
            _elapsed += Time.DeltaTime;
            if (_bar != null) _bar.FillAmount = _elapsed / _length;
            int left = (int)MathF.Ceiling(_length - _elapsed);
            if (_countdown != null) _countdown.Text = left > 0 ? $"Reward in {left} s" : "";
            if (_elapsed >= _length) End(AdvertOutcome.Finished);
        }

        public void End(AdvertOutcome outcome)
        {
            if (_ended) return;
            _ended = true;
            GameObject.Destroy(GameObject);
            _owner._screen = null;
            _owner.Finish(_placement, outcome);
        }
    }

    /// <summary>The "video": drifting lights over a slow colour wash, a stand-in for an advert's clip.</summary>
    private sealed class AdvertClip : UiGraphic
    {
        public override void Draw(DrawContext context)
        {
            var r = context.Renderer;
            var rect = ScreenRect;
            float t = Time.Time;
            var a = Color.Lerp(new Color(40, 20, 90), new Color(20, 70, 110), 0.5f + 0.5f * MathF.Sin(t * 0.7f));
            var b = Color.Lerp(new Color(120, 30, 80), new Color(30, 20, 60), 0.5f + 0.5f * MathF.Cos(t * 0.5f));
            r.DrawRectGradient(rect, a, b, a, b);
            r.BeginClip(rect);
            r.BeginBlend(BlendMode.Additive);
            for (int i = 0; i < 9; i++)
            {
                float x = rect.X + rect.Width * (0.5f + 0.42f * MathF.Sin(t * (0.3f + i * 0.07f) + i * 1.7f));
                float y = rect.Y + rect.Height * (0.5f + 0.38f * MathF.Cos(t * (0.25f + i * 0.05f) + i));
                r.DrawCircleGradient(new Vector2(x, y), rect.Height * (0.18f + 0.04f * (i % 3)), new Color(255, 220, 160, 60), Color.Clear);
            }
            r.EndBlend();
            r.EndClip();
            float s = context.Screen.LayoutScale;
            var font = Host.Ui.ResolveFont("AD");
            string text = "Your advert here";
            var size = r.MeasureText(font, text, 44 * s);
            r.DrawText(font, text, rect.Center - size / 2, 44 * s, new Color(255, 255, 255, 220));
        }
    }
}
