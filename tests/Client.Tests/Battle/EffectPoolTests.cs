/*
 * Checks that EffectPool switches an effect off when its life is over, hands it out again on a
 * later play, and never returns one that has been destroyed. Each test plays an effect, steps the
 * host past its life and plays again.
 */
using System.Numerics;
using MageDuel.Client.Battle;
using MageDuel.Engine;

namespace MageDuel.Client.Tests.Battle;

public sealed class EffectPoolTests
{
    /// <summary>
    /// Counts activations, which shows whether a reused effect was really switched on again: one on
    /// first play, two after reuse.
    /// </summary>
    private sealed class Counter : Component
    {
        public int Shown;
        protected override void OnEnable() => Shown++;
    }

    private static GameHost Host()
    {
        var host = new GameHost();
        host.Log.WriteToConsole = false;
        host.Templates.Register("fx", obj => obj.AddComponent<Counter>());
        return host;
    }

    [Fact]
    public void An_effect_stays_its_life_then_the_next_play_takes_it_moved_and_shown_again()
    {
        using var host = Host();
        var pool = EffectPool.For(host);

        var first = pool.Play("fx", new Vector3(1, 2, 0), Vector3.Zero, 0.5f);
        var second = pool.Play("fx", Vector3.Zero, Vector3.Zero, 0.5f);
        Assert.NotSame(first, second);
        // Ten frames fall within the life of 0.5 s, sixteen go past it.
        host.StepFrames(10);
        Assert.True(first.ActiveSelf);
        host.StepFrames(6);
        Assert.False(first.ActiveSelf);
        Assert.False(first.IsDestroying);

        var again = pool.Play("fx", new Vector3(3, 4, 0), new Vector3(0, 0, 90), 0.5f);
        // Both effects have expired, so either may be taken.
        Assert.True(again == first || again == second);
        Assert.True(again.ActiveSelf);
        Assert.Equal(new Vector3(3, 4, 0), again.Transform.Position);
        Assert.Equal(2, again.GetComponent<Counter>()!.Shown);
    }

    [Fact]
    public void An_effect_destroyed_with_its_scene_is_not_handed_out_again()
    {
        using var host = Host();
        var pool = EffectPool.For(host);
        var gone = pool.Play("fx", Vector3.Zero, Vector3.Zero, 0.1f);
        host.StepFrames(5);
        // Destroyed while idle in the pool, so the next play must notice and supply another.
        GameObject.Destroy(gone);
        host.StepFrames(1);

        var next = pool.Play("fx", Vector3.One, Vector3.Zero, 0.1f);

        Assert.NotSame(gone, next);
        Assert.True(next.ActiveSelf);
    }
}
