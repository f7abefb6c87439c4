using System.Numerics;
using MageDuel.Engine;
using MageDuel.Engine.Rendering;
using MageDuel.Engine.Tweens;
using MageDuel.Engine.UI;
using static MageDuel.Client.Ui.WindowArt;

namespace MageDuel.Client.Ui;

/// <summary>
/// The first-run comic: three pages shown one over the other by taps, then the start-up scene.
/// Once read through it is skipped on every later start.
/// </summary>
public sealed class ComicsController : Component
{
    public const string SettingKey = "comics";
    public const string NextScene = "Loader";

    public float cooldown = 0.2f;
    public int curComics;
    public GameObject?[] comics = new GameObject?[3];

    protected override void Start()
    {
        if (Host.Settings.HasKey(SettingKey))
        {
            Host.Scenes.Load(NextScene);
            return;
        }
        Page(0)?.SetActive(true);
    }

    protected override void Update() => cooldown -= Time.DeltaTime;

    public void ClickNext()
    {
        if (cooldown > 0) return;
        curComics++;
        if (curComics > 2)
        {
            Host.Scenes.Load(NextScene);
            Host.Settings.SetString(SettingKey, SettingKey);
            Host.Settings.Save();
            return;
        }
        Page(curComics)?.SetActive(true);
        cooldown = 0.3f;
    }

    private GameObject? Page(int i) => i >= 0 && i < comics.Length ? comics[i] : null;

    /// <summary>
    /// Builds the comic as its own interface root: a shade over the sky that takes the taps, the
    /// three framed panels side by side, each with its caption, sliding up into place when it is
    /// shown, and the hint to tap along the bottom.
    /// </summary>
    public static ComicsController Build()
    {
        var root = Root(null, "ComicsUI");
        var controller = root.AddComponent<ComicsController>();
        var tap = Node(root.Transform, "Tap");
        Fill(tap);
        Dim(tap, 150);
        tap.AddComponent<Button>().OnClick.AddListener(controller.ClickNext);

        for (int i = 0; i < 3; i++)
        {
            var page = Box(root.Transform, "Page" + i, Pin.Centre, (i - 1) * 410, -30 + (i == 1 ? 24 : 0), 380, 520);
            var frame = page.AddComponent<Image>();
            frame.Color = new Color(250, 240, 220);
            frame.CornerRadius = 10;
            frame.DropShadow = true;
            frame.RaycastTarget = false;
            Box(page.Transform, "Art", 10, 14, 360, 366).AddComponent<ComicArt>().Page = i;
            var caption = Localise(Text(page.Transform, "Caption", 15, 396, 350, 110, 22, TextAlign.Center, new Color(40, 28, 40)), "comic_page_" + i);
            caption.Overflow = TextOverflow.Ellipsis;
            page.AddComponent<SlideIn>();
            page.SetActive(false);
            controller.comics[i] = page;
        }
        var hint = Localise(Text(root.Transform, "Hint", 0, 0, 600, 36, 24, TextAlign.Center, new Color(255, 255, 255, 200)), "title_tapToContinue");
        At(hint.GameObject, Pin.Bottom, 0, 22, 600, 36);
        hint.WordWrap = false;
        hint.ShrinkToFit = true;
        root.SetActive(true);
        return controller;
    }

    /// <summary>Each time its page is shown, the page rises into its place from a little below.</summary>
    private sealed class SlideIn : Component
    {
        private const float Drop = 90f, Seconds = 0.45f;
        private Vector2? _home;

        protected override void OnEnable()
        {
            var rect = GameObject.RectTransform!;
            _home ??= rect.AnchoredPosition;
            rect.AnchoredPosition = _home.Value - new Vector2(0, Drop);
            rect.TweenAnchoredPosition(_home.Value, Seconds, Ease.OutBack);
        }
    }
}
