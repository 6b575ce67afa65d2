/*
 * Checks where BulletDecal puts a hit effect, which way it points, what it hangs on and how long
 * it lives. The constructor loads an empty scene with a decal component, whose effect is a bare
 * object from a template, and a wall to attach to. The table-driven test varies the normal, the
 * parent and the extra rotation. The last test turns attachment off and steps the world until the
 * effect is destroyed.
 */
using System.Numerics;
using Cubefall.Engine.Scene;
using Cubefall.Game.Player;

namespace Cubefall.Game.Tests.Effects;

public sealed class BulletDecalTests
{
    private readonly World _world = new();
    private readonly BulletDecal _decal;
    private readonly SceneObject _wall;

    public BulletDecalTests()
    {
        _world.RegisterScene("s", () => { });
        _world.LoadSceneNow("s");
        _decal = new SceneObject(_world, "Gun", null).AddComponent<BulletDecal>();
        _decal.hitFX = new Template("Impact", () => new SceneObject("Impact"));
        _wall = new SceneObject(_world, "Wall", null);
        // The wall stands away from the origin, so an effect whose world position shifted on being
        // attached would miss the hit point.
        _wall.Transform.Position = new Vector3(0f, 0f, 10f);
    }

    /// <summary>
    /// The up direction follows the normal only if one is given and putNormal is set; otherwise it
    /// stays +Y. The yaw is applied after the alignment, about the world's Y axis: 90 degrees turn
    /// +X into -Z. A turn about the effect's own up axis would have left it at +X.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, float, Vector3> Cases() => new()
    {
        // name, normal given, putNormal, parent given, extra yaw, expected up
        { "normal to the side", true, true, true, 0f, Vector3.UnitX },
        { "normal turned by the extra rotation", true, true, false, 90f, -Vector3.UnitZ },
        { "no normal", false, true, true, 0f, Vector3.UnitY },
        { "normal ignored", true, false, true, 0f, Vector3.UnitY },
        { "no parent", true, true, false, 0f, Vector3.UnitX },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_effect_lands_on_the_point_aligned_and_attached_as_asked(string name, bool normal, bool putNormal, bool parent, float yaw, Vector3 up)
    {
        _decal.putNormal = putNormal;
        _decal.rotationAngle = new Vector3(0f, yaw, 0f);
        var point = new Vector3(1f, 2f, 9.5f);

        var fx = _decal.HitFX(point, normal ? Vector3.UnitX : null, parent ? _wall.Transform : null)!;

        Assert.True(Vector3.Distance(point, fx.Transform.Position) < 1e-4f, name);
        Assert.True(Vector3.Distance(up, fx.Transform.Up) < 1e-4f, $"{name}: up {fx.Transform.Up}");
        Assert.Same(parent ? _wall.Transform : null, fx.Transform.Parent);
    }

    [Fact]
    public void Without_put_child_the_effect_stays_at_the_root_and_it_is_destroyed_after_its_time()
    {
        _decal.putChild = false;
        _decal.destroyTime = 0.5f;

        var fx = _decal.HitFX(Vector3.One, Vector3.UnitY, _wall.Transform)!;
        Assert.Null(fx.Transform.Parent);
        // 0.5 s is 30 frames. The effect must live at 29 (0.483 s) and be gone at 31 (0.517 s);
        // frame 30 is left unchecked, since rounding may tip it either way.
        for (int i = 0; i < 29; i++) _world.Frame(1f / 60f);
        Assert.False(fx.IsDestroyed);
        for (int i = 0; i < 2; i++) _world.Frame(1f / 60f);

        Assert.True(fx.IsDestroyed);
    }
}
