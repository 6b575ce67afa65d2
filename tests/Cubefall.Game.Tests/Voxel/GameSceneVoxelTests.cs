/*
 * Runs the voxel monsters inside the game scene on a CPU compute device, so no graphics hardware
 * is needed. The tests cover where a level places its monster, buffer lifetime across a reload,
 * voxels following the walking body, and play without a device. The last test builds a smaller
 * world by hand and measures that settled frames allocate nothing.
 */
using System.Numerics;
using Cubefall.Engine.Compute;
using Cubefall.Engine.Hosting;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;
using Cubefall.Game.Enemy;
using Cubefall.Game.Player;
using Cubefall.Game.Voxel;

namespace Cubefall.Game.Tests.Voxel;

public class GameSceneVoxelTests
{
    /// <summary>
    /// The kernel, the device and the level number all go in before LoadGame, which builds the
    /// level from them. The device is returned so that a test can count its live buffers.
    /// </summary>
    private static (GameHarness Harness, CpuComputeDevice Device) GameOnCpu(int level)
    {
        var h = new GameHarness();
        var device = new CpuComputeDevice();
        VoxelKernel.Register(device);
        h.World.Compute = device;
        h.World.Settings.SetInt("level", level);
        h.LoadGame();
        return (h, device);
    }

    [Theory]
    [InlineData(1, "monster")]
    [InlineData(2, "monster_horned")]
    public void Each_level_stands_one_monster_at_its_spawn_facing_the_player_and_drawing_its_voxels(int level, string model)
    {
        var (h, _) = GameOnCpu(level);
        var props = h.Levels.currentLevel!;
        var enemy = Assert.Single(props.enemies);
        var drawer = enemy.GetComponent<VoxelDrawer>()!;
        var breaker = enemy.GetComponent<VoxelBreaker>()!;
        // Counted in the frame's callback, while the render queue holds that frame's draws. A draw
        // belongs to the monster if it uses either of the drawer's two instance buffers.
        int draws = 0;
        // The city's props draw too; count the monster's own.
        h.World.Frame(HeadlessHost.FrameDelta, () => draws = h.World.RenderQueue.Draws.Count(d => d.Instances == drawer.voxelBuffer || d.Instances == drawer.drawBuffer));

        Assert.Same(props.enemyRoot, enemy.Transform.Parent);
        Assert.Equal(model, drawer.modelName);
        Assert.True(drawer.IsReady);
        Assert.Equal(1, draws);
        // The breaker holds the registry's own list: the manager existed before the level was built.
        Assert.Same(BulletManager.Instance!.bullets, breaker.bullets);
        var toPlayer = props.playerStartPos!.Position - enemy.Transform.Position;
        // Height is dropped so that only the heading counts; a dot product above 0.95 allows about
        // 18 degrees of error.
        Assert.True(Vector3.Dot(Vector3.Normalize(new Vector3(toPlayer.X, 0, toPlayer.Z)), enemy.Transform.Forward) > 0.95f);
        var voxels = drawer.GetVoxelData();
        Assert.All(voxels, v => Assert.Equal(0f, v.canMove));
        Assert.InRange(voxels.Max(v => v.position.Y), 11f, 14f);
        Assert.Equal(0, h.World.ExceptionCount);
    }

    [Fact]
    public void Reloading_the_game_scene_releases_the_monster_buffers_before_the_new_ones_are_made()
    {
        // The monster's eight, and the records and arguments of the city's box batch and of the civilians' crowd.
        const int live = 8 + 2 + 2;
        var (h, device) = GameOnCpu(1);
        h.Step(4);
        Assert.Equal(live, device.LiveBufferCount);

        h.LoadGame();
        // Checked before any frame has run: the old scene's buffers must already be gone, and the
        // new scene makes its own only in the steps that follow. If the old ones lingered, both
        // sets would be alive at once.
        Assert.Equal(0, device.LiveBufferCount);
        h.Step(2);
        Assert.Equal(live, device.LiveBufferCount);
    }

    [Fact]
    public void In_play_the_monster_walks_and_its_voxels_go_with_it()
    {
        var (h, _) = GameOnCpu(1);
        h.Step();
        var enemy = h.Levels.currentLevel!.enemies[0];
        var drawer = enemy.GetComponent<VoxelDrawer>()!;
        var start = enemy.Transform.Position;
        // The mean over all voxels follows the body as a whole, so swinging limbs largely cancel
        // out.
        float startZ = drawer.GetVoxelData().Average(v => v.position.Z);
        h.Game.StartGame();

        h.StepSeconds(4f);

        Assert.True(enemy.GetComponent<EnemySM>()!.enemyStatePatrol.isActive);
        float moved = Vector3.Distance(start, enemy.Transform.Position);
        Assert.InRange(moved, 2f, 12f);
        float voxelsMoved = MathF.Abs(drawer.GetVoxelData().Average(v => v.position.Z) - startZ);
        // Sets the voxels' shift along Z against the distance the enemy covered: a walk of 5 units
        // must move them by 4 to 6. This holds only while the patrol runs mainly along Z, so a new
        // spawn heading would need a different measure.
        Assert.InRange(voxelsMoved, moved - 1f, moved + 1f);
    }

    [Fact]
    public void Without_a_compute_device_the_game_still_runs_and_the_monster_says_why_it_is_not_drawn()
    {
        var h = new GameHarness();
        // The capture spans both the load and the first frames, so the message is found whichever
        // of them logs it.
        var lines = VoxelTestRig.CaptureLog(() =>
        {
            h.LoadGame();
            h.Step(5);
        });

        Assert.Contains(lines, l => l.Contains("VoxelDrawer", StringComparison.Ordinal) && l.Contains("no compute device", StringComparison.Ordinal));
        Assert.Equal(0, h.World.ExceptionCount);
        Assert.NotNull(h.World.FindFirstObjectByType<Enemy.Enemy>());
    }

    [Fact]
    public void Steady_state_voxel_work_allocates_nothing_per_frame()
    {
        var world = new World(3);
        var device = new CpuComputeDevice();
        VoxelKernel.Register(device);
        world.Compute = device;
        world.BeginConstruction();
        // The manager is added before the monster, so that its bullet list already exists when the
        // breaker looks for it.
        new SceneObject("BulletManager").AddComponent<BulletManager>();
        new SceneObject("VoxelToJson").AddComponent<VoxelToJson>();
        var monster = MonsterTemplate.Build(MonsterBody.Tailed, null);
        for (int i = 0; i < 3; i++)
        {
            var b = new SceneObject("Bullet");
            // Placed at height 60, far above a monster about twelve units tall, so the bullets hit
            // nothing and stay alive through the frames.
            b.Transform.Position = new Vector3(i * 5f, 60f, -40f);
            b.AddComponent<TestBullet>();
        }
        world.EndConstruction();
        Core.GameManager.Instance!.StartGame();
        // These frames let one-time setup and buffer growth happen before the measurement starts.
        for (int i = 0; i < 30; i++) world.Frame(HeadlessHost.FrameDelta);
        var drawer = monster.GetComponent<VoxelDrawer>()!;
        var breaker = monster.GetComponent<VoxelBreaker>()!;
        Assert.True(drawer.IsReady);
        // With three bullets still listed, the measured frames include the work done per bullet as
        // well as the drawing.
        Assert.Equal(3, BulletManager.Instance!.bullets.Count);

        // Whether a dispatch has to block for the workers depends on the machine's load; take that path once.
        CpuComputeWarmUp.BlockingWait();

        AllocationAssert.None(() =>
        {
            for (int i = 0; i < 30; i++) world.Frame(HeadlessHost.FrameDelta);
            breaker.BreakBone();
        }, "30 frames and a broken bone");
    }
}
