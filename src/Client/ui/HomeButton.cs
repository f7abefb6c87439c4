using System.Numerics;
using MageDuel.Engine;
using MageDuel.Engine.Input;
using MageDuel.Engine.Rendering;
using static MageDuel.Client.Ui.WindowArt;

namespace MageDuel.Client.Ui;

/// <summary>
/// The way back to the home screen from the lobby screens that have none of their own (shop,
/// workshop, armour list, skin and pet windows, premium): a round button in the top-left corner,
/// and the device's back key. Hidden on the home screen, in battle and over the result screen.
/// </summary>
public sealed class HomeButton : Component
{
    public UIController? nav;
    public GameObject? button;

    public static readonly Engine.Rendering.Picture House = Engine.Rendering.Picture.From("house", (r, rect, tint) =>
    {
        var c = rect.Center;
        float s = MathF.Min(rect.Width, rect.Height) / 2;
        var ink = new Color(26, 18, 36);
        var wall = new Color((byte)(236 * tint.R / 255), (byte)(226 * tint.G / 255), (byte)(246 * tint.B / 255), tint.A);
        var roof = new Color((byte)(255 * tint.R / 255), (byte)(206 * tint.G / 255), (byte)(84 * tint.B / 255), tint.A);
        Vector2 P(float x, float y) => c + new Vector2(x, y) * s;
        // Counter-clockwise on screen (y down), as the renderer wants its triangles.
        r.DrawTriangle(P(-0.92f, -0.02f), P(0.92f, -0.02f), P(0, -0.86f), ink);
        r.DrawTriangle(P(-0.74f, -0.08f), P(0.74f, -0.08f), P(0, -0.72f), roof);
        r.DrawRect(new RectF(c.X - 0.58f * s, c.Y - 0.06f * s, 1.16f * s, 0.82f * s), ink);
        r.DrawRect(new RectF(c.X - 0.48f * s, c.Y - 0.06f * s, 0.96f * s, 0.72f * s), wall);
        r.DrawRect(new RectF(c.X - 0.16f * s, c.Y + 0.22f * s, 0.32f * s, 0.44f * s), ink);
    });

    public static HomeButton Build(Transform canvas, UIController nav)
    {
        var holder = Node(canvas, "HomeButton");
        Fill(holder);
        var home = holder.AddComponent<HomeButton>();
        home.nav = nav;
        var b = RoundButton(holder.Transform, "Home", House, 22, 14, 70, nav.OpenHomeView);
        home.button = b.GameObject;
        b.GameObject.SetActive(false);
        return home;
    }

    /// <summary>Whether the player is on a screen that only this button leads back from.</summary>
    public bool Needed
    {
        get
        {
            if (nav == null || nav.InBattle) return false;
            if (nav.HomeView is { ActiveSelf: true }) return false;
            if (nav.SettingsView is { ActiveSelf: true } || nav.SingleGameView is { ActiveSelf: true }) return false;
            if (nav.rewardUi is { GameObject.ActiveSelf: true }) return false;
            return true;
        }
    }

    protected override void Update()
    {
        bool needed = Needed;
        if (button != null && button.ActiveSelf != needed) button.SetActive(needed);
        // A popup over the screen takes the back key itself.
        if (needed && nav!.popup is not { IsOpen: true } && Host.Input.TakeKeyDown(Keys.Back)) nav.OpenHomeView();
    }
}
