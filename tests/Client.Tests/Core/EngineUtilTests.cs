/*
 * Checks the client helpers that depend on a running engine: deferred actions driven by game time,
 * spawning UI copies from templates, and clearing a parent's children. Each test gets its own
 * TestClient, whose host is stepped by hand. The class joins the shared collection because
 * EventManager.DelayEvent is static and tests using it must not run side by side.
 */
using System.Numerics;
using MageDuel.Client.Core;
using MageDuel.Engine;
using Zorvik;

namespace MageDuel.Client.Tests.Core;

[Collection(ClientStaticStateCollection.Name)]
public class EngineUtilTests : IDisposable
{
    private readonly TestClient _client = new();

    private GameHost Host => _client.Host;

    public void Dispose() => _client.Dispose();

    /// <summary>
    /// Runs the deferred actions once per frame from inside the engine's own update, so they see
    /// the game clock.
    /// </summary>
    private sealed class DeferredPass : Component
    {
        protected override void Update() => EventManager.DelayEvent.Update();
    }

    [Fact]
    public void Deferred_actions_run_on_the_engine_clock_in_the_first_frame_at_or_after_their_time()
    {
        new GameObject("services").AddComponent<DeferredPass>();
        float firedAt = -1;
        Host.StepFrames(3); // game time 0.1
        float due = Host.Time.Time + 0.5f;
        EventManager.DelayEvent.Add("cast_1_spell_2", () => firedAt = Host.Time.Time, 500, false);

        Host.StepFrames(30);

        Assert.True(firedAt >= due, $"fired at {firedAt}, due {due}");
        // Frames last 1/30 s, so the first frame at or after the due time is less than one frame
        // late; the small extra absorbs float rounding.
        Assert.True(firedAt < due + 1f / 30f + 1e-4f, $"fired at {firedAt}, more than a frame late");
    }

    [Fact]
    public void SpawnUI_places_the_copy_under_the_parent_at_scale_one_and_origin()
    {
        // The template's odd scale and position show that the copy is reset.
        Host.Templates.Register("ui/item", o => { o.Transform.LocalScale = new Vector3(3); o.Transform.LocalPosition = new Vector3(9, 9, 9); });
        var parent = new GameObject("panel", ui: true).RectTransform!;

        var item = Util.SpawnUI("ui/item", parent);

        Assert.Same(parent, item.Transform.Parent);
        Assert.IsType<RectTransform>(item.Transform);
        Assert.Equal(Vector3.One, item.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, item.Transform.LocalPosition);
    }

    [Fact]
    public void ClearChild_destroys_every_child_at_the_end_of_the_frame()
    {
        var parent = new GameObject("list", ui: true).RectTransform!;
        for (int i = 0; i < 3; i++)
            new GameObject($"row{i}", ui: true).Transform.SetParent(parent, false);

        Util.ClearChild(parent);
        // Destruction is deferred: the children still count until the frame has been stepped.
        Assert.Equal(3, parent.ChildCount);
        Host.StepFrames(1);

        Assert.Equal(0, parent.ChildCount);
    }
}
