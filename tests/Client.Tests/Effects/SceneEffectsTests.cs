/*
 * Drives the decorative scene effects through simulated time and pointer input: the leaning view,
 * the endless glide, the scrolling waterfall and the direction of the test fire. Most tests add
 * one effect component to a plain object, step the fixture's host and compare the object's state
 * with the expected one. Timed checks depend on how far the host was stepped, so changing an
 * effect's duration can require new step lengths here.
 */
using System.Numerics;
using MageDuel.Client.Battle.Effects;
using MageDuel.Client.Tests.Hud;
using MageDuel.Engine;
using MageDuel.Engine.UI;

namespace MageDuel.Client.Tests.Effects;

[Collection("Client")]
public class SceneEffectsTests
{
    [Fact]
    public void The_view_leans_toward_the_pressed_half_follows_a_slide_and_returns_on_release()
    {
        using var f = new HudFixture();
        var obj = new GameObject("Backdrop");
        var lean = obj.AddComponent<CameraParalax>();
        var input = f.Host.Input;
        input.SetPointerPosition(new Vector2(100, 300));
        input.PressPointer();
        f.Host.StepSeconds(0.5f);
        // The target jumps to its final value at once while the object eases after it, so half a
        // second in, the position is strictly between 0 and -5.
        Assert.Equal(new Vector3(-5, 0, 0), lean.cur_target);
        Assert.InRange(obj.Transform.LocalPosition.X, -4.99f, -0.01f);

        // The pointer is moved without a new press, so the component has to keep following a held
        // pointer. The 1.2 seconds are long enough for the move to finish.
        input.SetPointerPosition(new Vector2(1000, 300));
        f.Host.StepSeconds(1.2f);
        Assert.Equal(new Vector3(5, 0, 0), lean.cur_target);
        Assert.Equal(5f, obj.Transform.LocalPosition.X, 3);

        input.ReleasePointer();
        f.Host.StepSeconds(1.2f);
        Assert.Equal(Vector3.Zero, lean.cur_target);
        Assert.Equal(0f, obj.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void A_press_on_a_button_does_not_move_the_view_until_it_slides_off()
    {
        using var f = new HudFixture();
        var obj = new GameObject("Backdrop");
        var lean = obj.AddComponent<CameraParalax>();
        var canvas = UiBuilder.CreateCanvas();
        var button = UiBuilder.CreateButton(canvas, "Leave", new Vector2(200, 80));
        f.Frames(2);
        f.Host.Input.SetPointerPosition(button.GetComponent<Image>()!.ScreenRect.Center);
        f.Host.Input.PressPointer();
        f.Host.StepSeconds(1.2f);
        Assert.Equal(Vector3.Zero, lean.cur_target);
        Assert.Equal(Vector3.Zero, obj.Transform.LocalPosition);

        // Still held, the finger slides off the button onto the left half: now the view leans.
        f.Host.Input.SetPointerPosition(new Vector2(100, 300));
        f.Host.StepSeconds(0.2f);
        // Only the target is checked, since after 0.2 seconds the object may still be on its way.
        Assert.Equal(new Vector3(-5, 0, 0), lean.cur_target);
    }

    [Fact]
    public void A_glide_runs_to_the_end_and_back_for_ever()
    {
        using var f = new HudFixture();
        var obj = new GameObject("Bird");
        obj.Transform.Position = new Vector3(1, 2, 0);
        var fly = obj.AddComponent<FlyObject>();
        // SetStartPos and SetEndPos record where the object stands when they are called. It is
        // therefore moved before each call and put back to the start afterwards.
        fly.SetStartPos();
        obj.Transform.Position = new Vector3(5, 2, 0);
        fly.SetEndPos();
        obj.Transform.Position = fly.startPos;
        fly.speed = 1f;
        for (int leg = 0; leg < 4; leg++)
        {
            // Even legs head for x = 5 and odd legs for x = 1, so four legs make two full round
            // trips.
            float target = leg % 2 == 0 ? 5 : 1;
            Assert.True(RunUntil(f, () => MathF.Abs(obj.Transform.Position.X - target) < 0.01f, 1.5f), $"leg {leg} did not reach {target}");
        }
    }

    /// <summary>
    /// Steps the host bit by bit and stops at the first step where the condition holds, because a
    /// glide stays near its turning point only briefly. The limit counts 30 steps to the second:
    /// 1.5 seconds allow 45 steps before it gives up and returns false.
    /// </summary>
    private static bool RunUntil(HudFixture f, Func<bool> done, float seconds)
    {
        for (int i = 0; i < seconds * 30; i++)
        {
            f.Frames();
            if (done()) return true;
        }
        return false;
    }

    [Fact]
    public void A_glide_between_equal_points_stays_put_and_keeps_restarting()
    {
        using var f = new HudFixture();
        var obj = new GameObject("Still");
        obj.Transform.Position = new Vector3(3, 3, 0);
        var fly = obj.AddComponent<FlyObject>();
        fly.startPos = fly.endPos = obj.Transform.Position;
        fly.speed = 0.2f;
        f.Host.StepSeconds(2f);
        Assert.Equal(new Vector3(3, 3, 0), obj.Transform.Position);
        // Nothing moves, so a live tween is the only sign that the loop is still running.
        Assert.True(f.Host.Tweens.Count > 0);
    }

    [Fact]
    public void A_waterfall_scrolls_its_texture_with_game_time()
    {
        using var f = new HudFixture();
        var fall = new GameObject("Fall").AddComponent<Waterfall>();
        fall.speed = 0.5f;
        f.Host.StepSeconds(2f);
        // The expected value uses the host's own clock instead of the 2 seconds asked for, so
        // rounding in the steps does not matter. The offset is compared as it is, not wrapped into
        // 0 to 1.
        Assert.Equal(f.Host.Time.Time * 0.5f, fall.textureOffset.Y, 3);
        Assert.Equal(0f, fall.textureOffset.X);
    }

    /// <summary>
    /// The sideways part of the facing is the sine of the yaw in degrees: sin(-230) is about 0.77
    /// and sin(-130) about -0.77.
    /// </summary>
    [Theory]
    [InlineData(-230f, 1)]
    [InlineData(-130f, -1)]
    public void Test_fire_pushes_along_the_facing_of_its_object(float yaw, int sign)
    {
        var fwd = TestFire.Forward(new Vector3(0, yaw, 0));
        Assert.Equal(sign, MathF.Sign(fwd.X));
    }
}
