using System.Numerics;
using MageDuel.Engine.Rendering;
using MageDuel.Engine.UI;

namespace MageDuel.Engine.Tests.UI;

/// <summary>A host with a recording renderer and a canvas, and pointer gestures that go through host.Input like the window's.</summary>
internal sealed class UiFixture : IDisposable
{
    public const float Frame = 1f / 30f;

    public UiFixture()
    {
        Renderer = new RecordingRenderer();
        Host = new GameHost(Renderer);
        Host.Log.WriteToConsole = false;
        Canvas = UiBuilder.CreateCanvas();
    }

    public GameHost Host { get; }
    public RecordingRenderer Renderer { get; }
    public RectTransform Canvas { get; }

    /// <summary>A button at a layout position (centre, y up from the bottom) that counts its clicks.</summary>
    public (Button button, Func<int> clicks) Button(string name, Vector2 centre, Vector2 size, Transform? parent = null)
    {
        int clicks = 0;
        var b = UiBuilder.CreateButton(parent ?? Canvas, name, size, () => clicks++);
        b.GameObject.Name = name;
        Place(b.GameObject.RectTransform!, centre);
        return (b, () => clicks);
    }

    public static void Place(RectTransform rect, Vector2 centre)
    {
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.AnchoredPosition = centre;
    }

    /// <summary>Draws a frame so the hit testing knows the current interface.</summary>
    public void Step(int frames = 1) => Host.StepFrames(frames, Frame);

    public Vector2 CentreOf(Component c) => c.GameObject.RectTransform!.ScreenRect.Center;

    public void MoveTo(Vector2 screen)
    {
        Host.Input.SetPointerPosition(screen);
        Step();
    }

    public void Press(Vector2 screen)
    {
        Host.Input.SetPointerPosition(screen);
        Host.Input.PressPointer();
        Step();
    }

    public void Release(Vector2 screen)
    {
        Host.Input.SetPointerPosition(screen);
        Host.Input.ReleasePointer();
        Step();
    }

    public void Click(Vector2 screen)
    {
        Press(screen);
        Release(screen);
    }

    public void Dispose() => Host.Dispose();
}
