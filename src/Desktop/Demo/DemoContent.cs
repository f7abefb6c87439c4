using System.Numerics;
using MageDuel.Engine;
using MageDuel.Engine.Rendering;

namespace MageDuel.Desktop.Demo;

/// <summary>
/// The content shown until the game's scenes exist: one scene, "Demo", built from templates, that
/// exercises the loop, fixed steps, drawing, input, text in three scripts and the stored settings.
/// </summary>
public sealed class DemoContent : IGameContent
{
    public const string SceneName = "Demo";
    private const string NameKey = "demo_name";

    public string FirstScene => SceneName;

    public void Register(GameHost host, DesktopOptions options)
    {
        host.Templates.Register("demo/background", o => o.AddComponent<DemoBackground>().SortingOrder = -1000);
        host.Templates.Register("demo/status", o => o.AddComponent<StatusLine>().SortingOrder = 100);
        host.Scenes.Register(SceneName, _ => Build(host));
    }

    private static void Build(GameHost host)
    {
        host.Templates.Instantiate("demo/background");
        host.Templates.Instantiate("demo/status");
        new GameObject("rune").AddComponent<RuneEmblem>().At = new Vector2(1200, 46);

        Panel("Arena: bouncing orbs", new RectF(40, 90, 640, 570));
        var orbs = new GameObject("orbs").AddComponent<BouncingOrbs>();
        orbs.Box = new RectF(60, 150, 600, 490);

        Panel("Value animation", new RectF(710, 90, 530, 130));
        var eased = new GameObject("eased orb").AddComponent<EasedOrb>();
        eased.Track = new RectF(740, 150, 400, 30);

        Panel("Controls", new RectF(710, 240, 530, 190));
        var button = new GameObject("button").AddComponent<DemoButton>();
        button.Area = new RectF(740, 300, 200, 56);
        button.Label = "Cast spell";
        var field = new GameObject("name field").AddComponent<DemoTextField>();
        field.Area = new RectF(960, 300, 250, 56);
        field.Placeholder = "Mage name";
        var stored = host.Settings.GetString(NameKey);
        if (stored.Length > 0) field.SetText(stored);
        new GameObject("name saver").AddComponent<NameSaver>().Field = field;
        var hint = new GameObject("controls hint").AddComponent<DemoCaption>();
        hint.At = new Vector2(740, 396);
        hint.Text = "Click the button; type a name and press Enter to keep it.";

        Panel("Languages", new RectF(710, 450, 530, 210));
        new GameObject("languages").AddComponent<LanguageSamples>().At = new Vector2(740, 510);

        static void Panel(string caption, RectF area)
        {
            var p = new GameObject("panel " + caption).AddComponent<DemoPanel>();
            p.Caption = caption;
            p.Area = area;
            p.SortingOrder = -500;
        }
    }

    /// <summary>Keeps the confirmed name in the stored settings, so it is there on the next start.</summary>
    private sealed class NameSaver : Component
    {
        private string _saved = "";
        public DemoTextField? Field { get; set; }

        protected override void Update()
        {
            if (Field == null || Field.Confirmed.Length == 0 || Field.Confirmed == _saved) return;
            _saved = Field.Confirmed;
            Host.Settings.SetString(NameKey, _saved);
        }
    }
}
