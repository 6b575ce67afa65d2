/*
 * Draws two civilians into one picture, one upright and one at the end of its backward fall, then
 * checks the draw counts and the pixels. TinyScene.Create builds the pair under one
 * StickmanRenderer, the afterFrame callback poses the second, and the picture is sampled at world
 * points projected through the scene's camera. The shirt colour given by Civilian tells a body
 * from the background, so the colour thresholds depend on it.
 */
using System.Numerics;
using Cubefall.Engine.Animation;
using Cubefall.Engine.Compute;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Raylib;
using Cubefall.Engine.Scene;
using Cubefall.Game.Civilians;
using Cubefall.Game.Voxel;

namespace Cubefall.Rendering.Tests.Civilians;

[Collection("window")]
public sealed class CrowdRenderingTests
{
    private static readonly Color Shirt = new(0.9f, 0.1f, 0.85f);
    private readonly WindowFixture _window;

    public CrowdRenderingTests(WindowFixture window) => _window = window;

    [SkippableFact]
    public void Civilians_are_drawn_in_their_pose_by_one_instanced_draw()
    {
        _window.SkipWithoutWindow();
        Stickman? standing = null, fallen = null;
        StickmanRenderer? crowd = null;
        var s = TinyScene.Create(scene =>
        {
            scene.World.Compute = new CpuComputeDevice();
            var root = new SceneObject("Crowd");
            crowd = root.AddComponent<StickmanRenderer>();
            crowd.mesh = VoxelAssets.CubeMesh;
            crowd.material = VoxelAssets.SharedMaterial;
            standing = Civilian(root, new Vector3(-2.2f, 0f, 0f));
            fallen = Civilian(root, new Vector3(2.2f, 0f, 0f));
        });
        RaylibInstancedRenderer? pass = null;
        var picture = s.Render("crowd", frames: 4,
            afterFrame: (_, frame) =>
            {
                // Straight to the end of the backward fall: the body lies on the ground.
                if (frame != 1) return;
                // The pose is set once, on frame 1 of the four, which leaves later frames to draw
                // it before the picture is checked.
                var machine = fallen!.GetComponent<AnimatorStateMachine>()!;
                machine.Play(StickmanAnimations.Die0);
                machine.Step(5f);
                machine.Animator.Evaluate(5f);
            },
            configure: scene => scene.AddPass(pass = new RaylibInstancedRenderer()));

        // One record per body part for each of the two civilians, so a civilian left out would
        // halve the count.
        Assert.Equal(2 * standing!.GetComponent<StickmanBody>()!.parts.Length, crowd!.RecordCount);
        Assert.Equal(1, pass!.LastDrawCount);
        // A chest point relative to a civilian's root. It is used for both: on the upright one it
        // must hit the shirt, on the fallen one it must miss.
        var torso = new Vector3(0f, StickmanAnimations.HipsHeight + 0.38f, 0f);
        var up = s.Camera.WorldToScreenPoint(standing.Transform.Position + torso);
        var onShirt = TinyScene.Sample(picture, new Vector2(up.X, up.Y));
        // Lighting dims the channels, so the test asks for strong red and blue and compares green
        // with red. At half light the shirt is about (0.45, 0.05, 0.43), which still passes.
        Assert.True(onShirt.R > 0.35f && onShirt.B > 0.35f && onShirt.G < 0.5f * onShirt.R, $"standing shirt: {onShirt}");
        // Where the fallen one's chest stood there is only background now; its shirt lies on the ground behind.
        var empty = s.Camera.WorldToScreenPoint(fallen!.Transform.Position + torso);
        var background = TinyScene.Sample(picture, new Vector2(empty.X, empty.Y));
        Assert.False(background.R > 0.35f && background.B > 0.35f && background.G < 0.5f * background.R, $"fallen chest still up: {background}");
        // Just above the ground and 1.1 units towards -Z from the root, where the fall lays the
        // chest.
        var lying = s.Camera.WorldToScreenPoint(fallen.Transform.Position + new Vector3(0f, 0.15f, -1.1f));
        var onGround = TinyScene.Sample(picture, new Vector2(lying.X, lying.Y));
        Assert.True(onGround.R > 0.3f && onGround.B > 0.3f && onGround.G < 0.5f * onGround.R, $"fallen shirt: {onGround}");
    }

    /// <summary>A civilian whose shirt and sleeves are one known colour, standing at <paramref name="at"/>.</summary>
    private static Stickman Civilian(SceneObject parent, Vector3 at)
    {
        var obj = StickmanTemplate.Build(parent.Transform);
        obj.Transform.Position = at;
        var body = obj.GetComponent<StickmanBody>()!;
        // The loop goes by index because each changed part is a copy made by the with expression
        // and has to be stored back in the array.
        for (int i = 0; i < body.parts.Length; i++)
            if (body.parts[i].Bone is 1 or 3 or 5) body.parts[i] = body.parts[i] with { Color = Shirt };
        return obj.GetComponent<Stickman>()!;
    }
}
