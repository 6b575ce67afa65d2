using System.Globalization;
using System.Text;
using Cubefall.Engine.Compute;
using Cubefall.Engine.Diagnostics;
using Cubefall.Game.Autoplay;
using Cubefall.Game.City;
using Cubefall.Game.Civilians;
using Cubefall.Game.Core;
using Cubefall.Game.Enemy;
using Cubefall.Game.Player;
using Cubefall.Game.Reload;
using Cubefall.Game.Voxel;

namespace Cubefall.Game.Tests;

/// <summary>
/// The whole game, headless, with the built-in player from the menu of level 1 through level 2: every frame of ongoing play
/// after the first seconds of a level, shots included, away from the moments the player sees something else happen
/// (a strike, loose cubes, a civilian's death, a building's collapse, the magazine running dry and the reload gauge
/// opening or closing, a replay
/// or a tutorial's slow motion beginning or ending), must allocate nothing.
/// </summary>
public class SteadyPlayAllocationTests
{
    private const int Frames = 8000;
    // Levels 1 and 2: the tutorial's rifle level, then a full city level with civilians.
    private const int Levels = 2;
    // The first seconds of a level build what it needs (pools, first tweens, paths).
    private const int LevelWarmUpFrames = 180;
    // What a visible moment sets off runs on for a few frames (effects, texts, sounds).
    private const int EventFrames = 3;

    private sealed class Watch
    {
        private readonly Engine.Scene.World _world;
        private GameManager? _game;
        private PlayerAttack? _attack;
        private VoxelBreaker? _breaker;
        private EnemyHealth? _enemy;
        private StickmanManager? _civilians;
        private ReloadManager? _reload;
        private BuildingManager? _city;
        private int _shots, _strikes, _detached, _deaths, _collapses;
        private bool _gauge, _empty;
        private float _timeScale = 1f;

        public Watch(Engine.Scene.World world) => _world = world;

        public int PlayRun { get; private set; }
        public int PlayStarts { get; private set; }
        public int Shots { get; private set; }
        public int Strikes { get; private set; }
        public int Deaths { get; private set; }
        public int DetachedVoxels { get; private set; }
        /// <summary>A bullet left the muzzle in the frame just read.</summary>
        public bool Fired { get; private set; }

        /// <summary>Reads the frame just run; true when something the player sees, other than a shot leaving, happened in it.</summary>
        public bool Observe()
        {
            if (_game is null || _game.IsDestroyed) _game = _world.FindFirstObjectByType<GameManager>();
            if (_attack is null || _attack.IsDestroyed) _attack = _world.FindFirstObjectByType<PlayerAttack>();
            if (_breaker is null || _breaker.IsDestroyed) _breaker = _world.FindFirstObjectByType<VoxelBreaker>();
            if (_enemy is null || _enemy.IsDestroyed) _enemy = _world.FindFirstObjectByType<EnemyHealth>();
            if (_civilians is null || _civilians.IsDestroyed) _civilians = _world.FindFirstObjectByType<StickmanManager>();
            if (_reload is null || _reload.IsDestroyed) _reload = _world.FindFirstObjectByType<ReloadManager>();
            if (_city is null || _city.IsDestroyed) _city = _world.FindFirstObjectByType<BuildingManager>();
            PlayRun = _game?.gameStatus == GameManager.GameStatus.PLAY ? PlayRun + 1 : 0;
            if (PlayRun == 1) PlayStarts++;

            int shots = 0;
            bool empty = false;
            if (_attack?.weaponHolder is { } holder)
                for (int w = 0; w < holder.weapons.Count; w++)
                {
                    shots += holder.weapons[w].shotsFired;
                    empty |= holder.weapons[w].BulletCount == 0;
                }
            int strikes = _breaker?.strikeCount ?? 0;
            int detached = _enemy?.detachedVoxels ?? 0;
            int deaths = _civilians?.DeathSeconds.Count ?? 0;
            bool gauge = _reload?.isActive ?? false;
            int collapses = _city?.destroyedCount ?? 0;
            // The shot that empties the magazine sets off the reload gauge.
            bool seen = (empty && !_empty) || (strikes > _strikes) || (detached != _detached) || (deaths > _deaths) || gauge != _gauge || collapses > _collapses
                        || _world.Time.TimeScale != _timeScale || _world.Time.TimeScale == 0f;
            _timeScale = _world.Time.TimeScale;
            Fired = shots > _shots;
            _empty = empty;
            if (PlayRun > 1)
            {
                Shots += Math.Max(0, shots - _shots);
                Strikes += Math.Max(0, strikes - _strikes);
                Deaths += Math.Max(0, deaths - _deaths);
                DetachedVoxels += Math.Max(0, detached - _detached);
            }
            (_shots, _strikes, _detached, _deaths, _gauge, _collapses) = (shots, strikes, detached, deaths, gauge, collapses);
            return seen;
        }
    }

    // The sites booked in the frame just run, by name and bytes.
    private static string Describe(int frame, AllocationSites sites)
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"frame {frame}:");
        foreach (var (at, site, b) in sites.Log())
            if (at == frame && site.Owner != typeof(Jitter2.World)) sb.Append(CultureInfo.InvariantCulture, $" {site.Name} {b} B;");
        return sb.ToString();
    }

    // The profiler closes a frame when the next one begins; "other" also holds this test's own bookkeeping, so it is left out.
    private static string PhasesOfLastFrame(FrameProfiler profiler)
    {
        var sb = new StringBuilder(" phases:");
        for (int p = 0; p < FrameProfiler.PhaseCount; p++)
            if ((FramePhase)p != FramePhase.Other && profiler.PhaseBytes(0, (FramePhase)p) is var b and not 0) sb.Append(CultureInfo.InvariantCulture, $" {(FramePhase)p} {b} B");
        return sb.ToString();
    }

    [Fact]
    public void Ongoing_play_of_the_whole_game_allocates_nothing_between_visible_moments()
    {
        var h = new GameHarness();
        var device = new CpuComputeDevice();
        VoxelKernel.Register(device);
        h.World.Compute = device;
        h.World.Settings.SetInt("level", 1);
        var player = AutoPlayer.Create(h.World, null);
        h.World.InputSource = player;
        var sites = new AllocationSites();
        h.World.AllocationSites = sites;
        h.LoadGame();

        var watch = new Watch(h.World);
        var seen = new bool[Frames];
        var run = new int[Frames];
        var own = new long[Frames];
        var fired = new bool[Frames];
        var notes = new string?[Frames];
        long libraryBefore = 0;
        var profiler = h.World.Profiler;
        int frames = 0;
        for (int f = 0; f < Frames; f++)
        {
            frames = f + 1;
            long before = GC.GetAllocatedBytesForCurrentThread();
            h.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // What the physics library allocates inside its step is booked apart and left out: it is not this code's.
            long lib = sites.BytesOf(typeof(Jitter2.World), nameof(Jitter2.World.Step));
            own[f] = bytes - (lib - libraryBefore);
            libraryBefore = lib;
            seen[f] = watch.Observe();
            run[f] = watch.PlayRun;
            fired[f] = watch.Fired;
            if (own[f] != 0) notes[f] = Describe(h.World.Time.FrameCount, sites);
            if (f > 0 && notes[f - 1] is { } previous) notes[f - 1] = previous + PhasesOfLastFrame(profiler);
            if (watch.PlayStarts > Levels) break;
        }

        int steady = 0, failing = 0, steadyShots = 0;
        var failures = new StringBuilder();
        for (int f = 0; f < frames - 1; f++)
        {
            if (run[f] <= LevelWarmUpFrames) continue;
            bool near = false;
            for (int k = Math.Max(0, f - EventFrames); k <= f + 1; k++) near |= seen[k];
            if (near) continue;
            steady++;
            if (fired[f]) steadyShots++;
            if (own[f] == 0) continue;
            if (++failing <= 12) failures.Append(CultureInfo.InvariantCulture, $"{run[f]} frames into play: {own[f]} B; {notes[f]}").AppendLine();
        }

        // The window is real play: long, with shots that struck and blew cubes off.
        Assert.True(steady > 900, $"only {steady} steady play frames");
        // Shots are checked too: most leave away from the other moments (the last of a magazine opens the gauge).
        Assert.True(steadyShots >= 3, $"only {steadyShots} shots fell among the steady play frames");
        Assert.True(watch.PlayStarts > Levels, $"the built-in player reached only level {watch.PlayStarts} in {frames} frames");
        Assert.True(watch.Shots >= 5 && watch.Strikes >= 3 && watch.DetachedVoxels > 1000 && watch.Deaths >= 1,
            $"shots {watch.Shots}, strikes {watch.Strikes}, cubes detached {watch.DetachedVoxels}, civilian deaths {watch.Deaths}");
        Assert.True(failing == 0, $"{failing} of {steady} steady play frames allocated:{Environment.NewLine}{failures}");
    }
}
