/*
 * Checks the tweens that move, rotate, shake, scale and recolour scene objects, by stepping a
 * TweenWorld in frames of 1/8 s and reading the animated property back. Each test builds its world
 * first, starts a tween through an extension call on the object, then runs frames and compares the
 * result. Shake tests share ShakePath, which records one position per frame, and rotation tests
 * share Yaw. Most tests set a linear ease where a value in mid-flight matters; those that look
 * only at the end keep the default ease.
 */
using System.Numerics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Scene;
using Cubefall.Engine.Tweening;
using Cubefall.Engine.UI;

namespace Cubefall.Engine.Tests.Tweening;

public class TransformTweenTests
{
    private static List<Vector3> ShakePath(int seed, Vector3 strength, float randomness = 90f)
    {
        // The seed goes to the World behind the tween, so two calls with equal arguments differ
        // only by it. Both the repeat test and the differs test rest on that.
        var w = new TweenWorld(seed);
        var t = new SceneObject("shaken").Transform;
        t.LocalPosition = new Vector3(1f, 2f, 3f);
        t.ShakePosition(1f, strength, vibrato: 10, randomness).SetEase(Ease.Linear);
        var path = new List<Vector3>();
        // Eight frames of 0.125 s cover the whole 1 s shake, so the last entry of the path is the
        // position after the tween has ended.
        for (int i = 0; i < 8; i++)
        {
            w.World.Frame(TweenWorld.Frame);
            path.Add(t.LocalPosition);
        }
        return path;
    }

    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(0f, 0.5f, 0f)]
    [InlineData(2f, 0f, 0.25f)]
    public void A_shake_moves_within_its_strength_and_ends_exactly_where_it_started(float x, float y, float z)
    {
        var strength = new Vector3(x, y, z);
        var start = new Vector3(1f, 2f, 3f);
        var path = ShakePath(7, strength);

        // Compared without tolerance: the last frame has to put the start value back, not merely
        // come close to it.
        Assert.Equal(start, path[^1]);
        bool moved = false;
        foreach (var p in path)
        {
            var d = p - start;
            // The squared length must pass 1e-4, so on at least one frame the object has to be
            // more than 0.01 units away. Without this a shake that did nothing would pass the
            // bounds below.
            moved |= d.LengthSquared() > 1e-4f;
            // Each axis has its own limit. With strength (0, 0.5, 0), X and Z may stray by no more
            // than the 1e-5 rounding allowance while Y may swing by 0.5.
            Assert.True(MathF.Abs(d.X) <= x + 1e-5f && MathF.Abs(d.Y) <= y + 1e-5f && MathF.Abs(d.Z) <= z + 1e-5f, $"{d} beyond {strength}");
        }
        Assert.True(moved);
    }

    [Fact]
    public void A_shake_repeats_for_a_seed_and_differs_for_another()
    {
        var strength = new Vector3(1f);
        Assert.Equal(ShakePath(3, strength), ShakePath(3, strength));
        Assert.NotEqual(ShakePath(3, strength), ShakePath(4, strength));
    }

    [Fact]
    public void Without_randomness_a_shake_goes_back_and_forth_on_one_line()
    {
        var start = new Vector3(1f, 2f, 3f);
        var path = ShakePath(5, new Vector3(1f), randomness: 0f);
        // The first frame's offset defines the line. If that frame had not moved, Normalize would
        // yield NaN and the length comparisons below would fail.
        var axis = Vector3.Normalize(path[0] - start);
        foreach (var p in path)
        {
            var d = p - start;
            // Taking away the part of the offset that lies along the axis leaves its distance from
            // the line. The sign of the offset is free, so swings to both sides pass.
            Assert.True((d - axis * Vector3.Dot(d, axis)).Length() < 1e-4f, $"{d} off the line {axis}");
        }
    }

    /// <summary>
    /// Reads the world rotation in degrees. The rows below expect 270 and 315, not -90 and -45, so
    /// the yaw is taken in the range from 0 up to 360.
    /// </summary>
    private static float Yaw(Transform t) => MathUtil.ToEuler(t.Rotation).Y;

    // Linear over 1 s from no rotation.
    [Theory]
    [InlineData(RotateMode.FastBeyond360, 720f, 0.125f, 90f)]
    [InlineData(RotateMode.FastBeyond360, 720f, 0.375f, 270f)]
    [InlineData(RotateMode.FastBeyond360, 720f, 0.625f, 90f)]
    [InlineData(RotateMode.FastBeyond360, 270f, 0.5f, 135f)]
    [InlineData(RotateMode.Fast, 270f, 0.5f, 315f)]
    [InlineData(RotateMode.LocalAxisAdd, 720f, 0.375f, 270f)]
    public void Rotation_modes_take_their_own_path(RotateMode mode, float yaw, float time, float expectedYaw)
    {
        var w = new TweenWorld();
        var t = new SceneObject("spinner").Transform;
        // FastBeyond360 keeps whole turns: 720 at 0.625 s is 450, read as 90. Fast takes the short
        // way, so 270 becomes a turn of -90, and half of it is -45, read as 315. LocalAxisAdd
        // turns by the given angle: 720 at 0.375 s is 270.
        t.RotateTo(new Vector3(0f, yaw, 0f), 1f, mode).SetEase(Ease.Linear);
        w.Run(time);
        Assert.Equal(expectedYaw, Yaw(t), 2);
    }

    [Fact]
    public void FastBeyond360_turns_720_twice_round_passing_360_at_the_half()
    {
        var w = new TweenWorld();
        var t = new SceneObject("spinner").Transform;
        t.RotateTo(new Vector3(0f, 720f, 0f), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        // Unwrap the yaw frame by frame: each step turns 90 degrees forward.
        float turned = 0f, last = 0f;
        var atFrame = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            w.World.Frame(TweenWorld.Frame);
            float yaw = Yaw(t);
            // The wrapped difference gives the forward step: from 270 to 0 is -270, which wraps to
            // 90. The 0.01 added before and removed after keeps a step a hair below zero from
            // wrapping to almost 360.
            turned += MathUtil.Repeat360(yaw - last + 0.01f) - 0.01f;
            last = yaw;
            atFrame.Add(turned);
        }
        // Index 3 is the fourth frame, at 0.5 s, and index 7 the eighth, at 1 s.
        Assert.Equal(360f, atFrame[3], 1);
        Assert.Equal(720f, atFrame[7], 1);
        for (int i = 0; i < 8; i++) Assert.Equal(90f * (i + 1), atFrame[i], 1);
    }

    [Fact]
    public void LocalAxisAdd_turns_about_the_objects_own_axes()
    {
        var w = new TweenWorld();
        var t = new SceneObject("turner").Transform;
        // A starting yaw of 90 makes the object's own X axis differ from its parent's, so the
        // order of the two rotations shows in the result.
        var start = MathUtil.Euler(0f, 90f, 0f);
        t.LocalRotation = start;
        t.RotateLocalTo(new Vector3(90f, 0f, 0f), 1f, RotateMode.LocalAxisAdd);
        w.Run(1f);

        // In System.Numerics the right-hand factor is applied first, so this turns about the
        // object's own X axis and the product below turns about the fixed one.
        var aboutLocal = start * MathUtil.Euler(90f, 0f, 0f);
        var aboutWorld = MathUtil.Euler(90f, 0f, 0f) * start;
        // A quaternion and its negative are the same rotation, hence the absolute value of the dot
        // product.
        Assert.True(MathF.Abs(Quaternion.Dot(t.LocalRotation, aboutLocal)) > 0.9999f);
        // Proves that the check above can tell the two orders apart: their dot product here is
        // 0.5.
        Assert.True(MathF.Abs(Quaternion.Dot(aboutLocal, aboutWorld)) < 0.99f);
    }

    [Fact]
    public void World_rotation_and_position_tweens_account_for_the_parent()
    {
        var w = new TweenWorld();
        var parent = new SceneObject("parent").Transform;
        parent.Position = new Vector3(10f, 0f, 0f);
        parent.Rotation = MathUtil.Euler(0f, 90f, 0f);
        var child = new SceneObject("child", parent).Transform;
        // Were these targets taken as local, the child would end at (10, 5, 0) with a yaw of 135
        // instead of (0, 5, 0) and 45.
        child.MoveTo(new Vector3(0f, 5f, 0f), 0.5f);
        child.RotateTo(new Vector3(0f, 45f, 0f), 0.5f);
        w.Run(0.5f);
        Assert.True(Vector3.Distance(new Vector3(0f, 5f, 0f), child.Position) < 1e-4f);
        Assert.Equal(45f, Yaw(child), 2);
    }

    [Theory]
    [InlineData("localX")]
    [InlineData("localY")]
    [InlineData("localZ")]
    [InlineData("localPosition")]
    [InlineData("scale")]
    [InlineData("uniformScale")]
    [InlineData("anchor")]
    [InlineData("size")]
    [InlineData("color")]
    [InlineData("graphicAlpha")]
    [InlineData("groupAlpha")]
    [InlineData("fill")]
    public void Shortcuts_reach_their_end_and_target_the_object_they_were_called_on(string shortcut)
    {
        var w = new TweenWorld();
        var obj = new SceneObject("ui");
        var t = obj.Transform;
        // Three different components let the single-axis cases show that the other two are kept.
        t.LocalPosition = new Vector3(1f, 2f, 3f);
        var rt = obj.AddComponent<RectTransform>();
        var image = obj.AddComponent<Image>();
        image.Color = new Color(0.2f, 0.4f, 0.6f);
        image.FillAmount = 0f;
        var group = obj.AddComponent<CanvasGroup>();

        (Tween tween, object target, Func<bool> reached) = shortcut switch
        {
            "localX" => (t.MoveLocalX(9f, 1f), t, () => t.LocalPosition == new Vector3(9f, 2f, 3f)),
            "localY" => (t.MoveLocalY(9f, 1f), t, () => t.LocalPosition == new Vector3(1f, 9f, 3f)),
            "localZ" => (t.MoveLocalZ(9f, 1f), t, () => t.LocalPosition == new Vector3(1f, 2f, 9f)),
            "localPosition" => (t.MoveLocalTo(new Vector3(4f), 1f), t, () => t.LocalPosition == new Vector3(4f)),
            "scale" => (t.ScaleTo(new Vector3(1f, 2f, 3f), 1f), t, () => t.LocalScale == new Vector3(1f, 2f, 3f)),
            "uniformScale" => (t.ScaleTo(0.5f, 1f), t, () => t.LocalScale == new Vector3(0.5f)),
            "anchor" => (rt.AnchorTo(new Vector2(30f, -40f), 1f), rt, () => rt.AnchoredPosition == new Vector2(30f, -40f)),
            "size" => ((Tween, object, Func<bool>))(rt.SizeTo(new Vector2(200f, 50f), 1f), rt, () => rt.SizeDelta == new Vector2(200f, 50f)),
            "color" => (image.ColorTo(Color.Red, 1f), image, () => image.Color == Color.Red),
            "graphicAlpha" => (image.FadeTo(0.25f, 1f), image, () => image.Color == new Color(0.2f, 0.4f, 0.6f, 0.25f)),
            "groupAlpha" => (group.FadeTo(0f, 1f), group, () => group.Alpha == 0f),
            _ => (image.FillTo(0.75f, 1f), image, () => image.FillAmount == 0.75f),
        };

        // The target is the very object the shortcut was called on: the RectTransform for anchor
        // and size, not its Transform. Killing or completing by target depends on this.
        Assert.Same(target, tween.Target);
        w.Run(0.5f);
        // At half time the end must not be reached yet, or the last check could pass on a value
        // that was there from the start.
        Assert.False(reached());
        w.Run(0.5f);
        Assert.True(reached());
    }
}
