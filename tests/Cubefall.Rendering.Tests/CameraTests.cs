/*
 * Checks the camera's projection in both directions, the choice of the main camera, and the
 * mapping from engine keys to window keys. The projection tests use an 800 by 400 screen and a 60
 * degree vertical field of view, so the expected pixels can be worked out by hand. Nothing opens a
 * window: each camera test makes its own world, and the key test needs none.
 */
using System.Numerics;
using Cubefall.Engine.Input;
using Cubefall.Engine.Raylib;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;

namespace Cubefall.Rendering.Tests;

public sealed class CameraTests
{
    private static Camera MakeCamera(World world, Vector3 position, Vector3 euler)
    {
        var o = new SceneObject("Camera");
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        return cam;
    }

    [Theory]
    [InlineData(0f, 0f, 10f, 0, 0)]    // straight ahead: centre
    [InlineData(2f, 0f, 10f, 1, 0)]    // +X is right
    [InlineData(0f, 2f, 10f, 0, 1)]    // +Y is up, and screen y grows upward
    [InlineData(-3f, -1f, 20f, -1, -1)]
    public void World_points_project_to_the_expected_side_and_rays_pass_back_through_them(float x, float y, float z, int side, int updown)
    {
        var world = new World { ScreenWidth = 800, ScreenHeight = 400 };
        // Moved and turned on purpose: a projection that ignored the camera's position or rotation
        // would fail here.
        var cam = MakeCamera(world, new Vector3(5f, 1f, -2f), new Vector3(0f, 30f, 0f));
        // Points are given in the camera's frame; place them in the world.
        var p = cam.Transform.TransformPoint(new Vector3(x, y, z));
        var s = cam.WorldToScreenPoint(p);
        // The third component is the depth along the view axis, in world units.
        Assert.Equal(z, s.Z, 3);
        // 400 and 200 are the screen's centre. Rounding to two decimals first lets float noise at
        // the centre count as zero instead of as a side.
        Assert.Equal(side, Math.Sign(MathF.Round(s.X - 400f, 2)));
        Assert.Equal(updown, Math.Sign(MathF.Round(s.Y - 200f, 2)));

        var ray = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
        var toPoint = p - ray.Origin;
        // What remains after removing the part along the ray is the point's perpendicular distance
        // from it. This holds only for a direction of unit length.
        var off = toPoint - Vector3.Dot(toPoint, ray.Direction) * ray.Direction;
        Assert.True(off.Length() < 1e-3f, $"ray misses the point by {off.Length()}");
    }

    [Fact]
    public void Edge_of_the_vertical_field_of_view_maps_to_the_top_of_the_screen()
    {
        var world = new World { ScreenWidth = 800, ScreenHeight = 400 };
        var cam = MakeCamera(world, Vector3.Zero, Vector3.Zero);
        // Half of the 60 degree field: tan 30° is about 0.577, so at depth 10 the top edge is at y
        // = 5.77. The screen is twice as wide as high, so the right edge is at x = 11.55.
        float t = MathF.Tan(30f * MathF.PI / 180f);
        var top = cam.WorldToScreenPoint(new Vector3(0f, t * 10f, 10f));
        var right = cam.WorldToScreenPoint(new Vector3(t * 2f * 10f, 0f, 10f));
        Assert.Equal(400f, top.Y, 2);
        Assert.Equal(800f, right.X, 2);
    }

    [Fact]
    public void Main_is_the_first_active_enabled_main_camera()
    {
        var world = new World();
        world.RegisterScene("s", () => { });
        world.LoadSceneNow("s");
        // The two unsuitable cameras are created first, so a lookup that merely took the first
        // camera would fail. The last two never set IsMain and so rely on it being true by
        // default.
        var disabled = MakeCamera(world, Vector3.Zero, Vector3.Zero);
        disabled.Enabled = false;
        var notMain = MakeCamera(world, Vector3.Zero, Vector3.Zero);
        notMain.IsMain = false;
        var main = MakeCamera(world, Vector3.Zero, Vector3.Zero);
        var later = MakeCamera(world, Vector3.Zero, Vector3.Zero);

        Assert.Same(main, Camera.GetMain(world));
        // Each step rules out one more candidate, first by an inactive object, then by the flag,
        // until none is left and the lookup gives null.
        main.SceneObject.SetActive(false);
        Assert.Same(later, Camera.GetMain(world));
        later.IsMain = false;
        Assert.Null(Camera.GetMain(world));
    }

    [Fact]
    public void Every_engine_key_maps_to_its_own_window_key()
    {
        var seen = new HashSet<Raylib_cs.KeyboardKey>();
        foreach (var key in Enum.GetValues<Key>())
        {
            var rk = RaylibInputSource.ToRaylib(key);
            if (key == Key.None)
            {
                Assert.Equal(Raylib_cs.KeyboardKey.Null, rk);
                continue;
            }
            Assert.NotEqual(Raylib_cs.KeyboardKey.Null, rk);
            // Add returns false for a window key already taken by an earlier engine key.
            Assert.True(seen.Add(rk), $"{key} shares {rk} with another key");
        }
        // Two swapped keys would still be distinct, so a letter, a digit and a function key are
        // pinned by name.
        Assert.Equal(Raylib_cs.KeyboardKey.Q, RaylibInputSource.ToRaylib(Key.Q));
        Assert.Equal(Raylib_cs.KeyboardKey.Seven, RaylibInputSource.ToRaylib(Key.Alpha7));
        Assert.Equal(Raylib_cs.KeyboardKey.F10, RaylibInputSource.ToRaylib(Key.F10));
    }
}
