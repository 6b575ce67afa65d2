/*
 * Tests the built-in player in layers: the arc it solves for a grenade, what its screen reader
 * takes from the drawn interface, and whole stretches of play. The arc tests fly the solved
 * direction through a small simulation of their own. The reader tests step the game and call Read
 * by hand, since PlayScreen sees only the frames it is given. The others connect the player as the
 * world's input source, or poll it directly to measure allocation.
 */
using System.Numerics;
using Cubefall.Engine.Compute;
using Cubefall.Game.Autoplay;
using Cubefall.Game.Core;
using Cubefall.Game.Player;
using Cubefall.Game.Reload;
using Cubefall.Game.Voxel;

namespace Cubefall.Game.Tests.Shooting;

public class AutoPlayerTests
{
    /// <summary>Flies a grenade the way <see cref="GranedeBullet"/> does and returns its closest approach to the target.</summary>
    private static float ClosestApproach(Vector3 from, Vector3 direction, float speed, Vector3 to)
    {
        // The step length must equal the one given to TrySolveArc, as the path is made of discrete
        // steps and another length would bend it differently.
        const float dt = 1f / 60f;
        var p = from;
        var v = direction;
        var g = new Vector3(0f, -9.81f, 0f);
        float best = float.MaxValue;
        for (int i = 0; i < 600; i++)
        {
            // Position moves with the old velocity and gravity is added afterwards; swapping the
            // two would shift the whole arc.
            var next = p + v * dt * speed;
            // Closest point of this step's segment.
            var seg = next - p;
            // Measuring to the segment rather than to its end points matters at speed: at 100
            // units a second a step is about 1.7 long, so the end points alone could miss the
            // target by more than the 0.6 allowed.
            float t = Math.Clamp(Vector3.Dot(to - p, seg) / seg.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vector3.Distance(p + seg * t, to));
            p = next;
            v += g * dt * GranedeBullet.GravityScale;
        }
        return best;
    }

    [Theory]
    [InlineData(0f, 35f, 0f, 10f, 15f, 95f, 100f)]
    [InlineData(0f, 35f, 0f, -40f, 5f, 60f, 100f)]
    [InlineData(0f, 0f, 0f, 0f, 10f, 40f, 60f)]
    [InlineData(0f, 10f, 0f, 0f, 0f, 8f, 30f)]
    public void An_arc_solved_for_the_launcher_passes_through_the_target(float fx, float fy, float fz, float tx, float ty, float tz, float speed)
    {
        var from = new Vector3(fx, fy, fz);
        var to = new Vector3(tx, ty, tz);
        // The simulation adds gravity to the velocity before it is multiplied by speed, so the
        // real downward acceleration carries the factor speed too.
        float gravity = 9.81f * GranedeBullet.GravityScale * speed;

        Assert.True(AutoPlayer.TrySolveArc(from, to, speed, gravity, 1f / 60f, out var direction, out float flight));

        Assert.Equal(1f, direction.Length(), 4);
        Assert.InRange(flight, 0f, 10f);
        Assert.True(ClosestApproach(from, direction, speed, to) < 0.6f);
    }

    [Fact]
    public void A_target_beyond_the_launchers_reach_has_no_arc()
    {
        // On level ground the reach is speed squared over gravity. Gravity here includes speed, so
        // the reach grows only in proportion to it, and at 30 it falls short of 95.
        float speed = 30f;
        Assert.False(AutoPlayer.TrySolveArc(Vector3.Zero, new Vector3(0f, 0f, 95f), speed, 9.81f * GranedeBullet.GravityScale * speed, 1f / 60f, out _, out _));
    }

    /// <summary>
    /// Prepares a harness whose voxel work runs on the CPU. The kernel is registered and the
    /// settings are written here, so the caller must load the game only afterwards, or the chosen
    /// level and weapon would not be used.
    /// </summary>
    private static GameHarness OnCpu(int level, int weaponIndex)
    {
        var h = new GameHarness();
        var device = new CpuComputeDevice();
        VoxelKernel.Register(device);
        h.World.Compute = device;
        h.World.Settings.SetInt("level", level);
        h.World.Settings.SetInt("weaponIndex", weaponIndex);
        h.World.Settings.SetInt(Game.Tutorials.TutorialManager.IndexKey, 4);
        return h;
    }

    [Fact]
    public void With_the_grenade_launcher_the_built_in_player_wins_a_city_level()
    {
        var h = OnCpu(level: 10, weaponIndex: 2);
        var player = AutoPlayer.Create(h.World, null);
        h.World.InputSource = player;
        h.LoadGame();

        // The wait also ends on a loss, so a failed run stops at once and is reported by the
        // status check below instead of using up the 9000 steps.
        h.Until(() => h.World.FindFirstObjectByType<GameManager>()?.gameStatus is GameManager.GameStatus.SUCCESS or GameManager.GameStatus.FAIL, 9000);

        Assert.Equal(GameManager.GameStatus.SUCCESS, h.Game.gameStatus);
        // Confirms that the saved index really selected the launcher, without which the win would
        // say nothing about arcs.
        Assert.IsType<GranedeLauncher>(h.World.FindFirstObjectByType<PlayerAttack>()!.CurrentWeapon);
    }

    [Fact]
    public void The_screen_reader_sees_the_gauge_and_icons_only_as_drawn()
    {
        var h = new GameHarness(catalog: TestLevels.Small(1)).LoadGame();
        h.Step();
        h.Game.StartGame();
        h.Step(2);
        var screen = new PlayScreen();
        var weapon = h.World.FindFirstObjectByType<PlayerAttack>()!.CurrentWeapon!;
        var reload = ReloadManager.Instance!;

        screen.Read(h.World);
        Assert.Equal((weapon.maxBulletCount, weapon.maxBulletCount), (screen.IconsShown, screen.IconsLit));
        Assert.False(screen.GaugeShown);

        weapon.BulletCount = 0;
        h.Until(() => reload.isActive, 200);
        // One more step lets the opened gauge be drawn before the reader looks, as isActive can
        // turn true earlier.
        h.Step();
        screen.Read(h.World);
        Assert.Equal(0, screen.IconsLit);
        Assert.True(screen.GaugeShown);
        Assert.Equal(1, screen.GaugeOpenings);
        Assert.True(screen.ZoneMax > screen.ZoneMin);

        // A gauge that runs but is not drawn is not seen.
        reload.accuracySlider!.SceneObject.SetActive(false);
        screen.Read(h.World);
        Assert.True(reload.isActive);
        Assert.False(screen.GaugeShown);
    }

    [Fact]
    public void The_screen_reader_counts_each_verdict_and_booster_also_when_their_texts_come_back_from_the_pool()
    {
        var h = new GameHarness(catalog: TestLevels.Small(1)).LoadGame();
        h.Step();
        h.Game.StartGame();
        h.Step(2);
        var screen = new PlayScreen();
        var weapon = h.World.FindFirstObjectByType<PlayerAttack>()!.CurrentWeapon!;
        var reload = ReloadManager.Instance!;
        // Reads after each single step, because a text that appears and vanishes between two reads
        // would be missed or merged with the next.
        void Play(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                h.Step();
                screen.Read(h.World);
            }
        }

        // Each verdict is seen to its end, so the next one reuses the hidden copy of its text.
        foreach (bool perfect in new[] { false, true, true })
        {
            weapon.BulletCount = 0;
            h.Until(() => reload.isActive, 200);
            h.Step();
            // Sets the accuracy directly and calls for the verdict, so the result does not depend
            // on pointer timing: the zone's own ratio is perfect and 0 is a failure.
            reload.Accuracy = perfect ? reload.acceptZoneRatio : 0f;
            reload.CheckAccuracy();
            Play(420);
        }

        // One failure, then two perfect reloads, and each perfect one announces a booster, hence
        // 1, 2 and 2.
        Assert.Equal((1, 2, 2), (screen.FailedReloads, screen.PerfectReloads, screen.BoostersAnnounced));
    }

    [Fact]
    public void Under_a_window_that_reports_its_idle_mouse_the_player_still_holds_the_gauge_to_a_perfect_reload()
    {
        var h = new GameHarness(catalog: TestLevels.Small(1)).LoadGame();
        // This pointer keeps reporting that it is up, and the player has to hold its own press in
        // spite of it.
        var window = new Reload.PointerInput { Down = false };
        var player = AutoPlayer.Create(h.World, window);
        h.World.InputSource = player;
        h.Step();
        h.Game.StartGame();
        h.Step(2);
        var weapon = h.World.FindFirstObjectByType<PlayerAttack>()!.CurrentWeapon!;

        weapon.BulletCount = 0;
        // Waits for either verdict, so that a failed reload is caught by the next line and not by
        // a timeout.
        h.Until(() => player.Screen.PerfectReloads + player.Screen.FailedReloads > 0, 600);

        Assert.Equal(1, player.Screen.PerfectReloads);
        Assert.Equal(weapon.maxBulletCount, weapon.BulletCount);
    }

    [Fact]
    public void The_built_in_player_and_the_level_record_allocate_nothing_in_steady_play()
    {
        var h = new GameHarness(catalog: TestLevels.Small(1)).LoadGame();
        var player = AutoPlayer.Create(h.World, null);
        h.Step();
        h.Game.StartGame();
        var recorder = new LevelRecorder(h.World);
        // These frames warm up the player and the recorder, so that buffers and other one-time
        // allocations are made before the measurement.
        for (int i = 0; i < 30; i++)
        {
            h.Step();
            player.Poll(h.World.Input, i);
            recorder.Observe();
        }

        // No step is taken inside the measured block, so allocations by the rest of the game
        // cannot be blamed on polling or observing.
        AllocationAssert.None(() =>
        {
            for (int i = 0; i < 20; i++)
            {
                player.Poll(h.World.Input, i);
                recorder.Observe();
            }
        }, "20 polls of the built-in player and the level record");
    }
}
