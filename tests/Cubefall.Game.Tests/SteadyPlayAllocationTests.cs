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
/// The whole game, headless, with the built-in player from the menu of level 1 through level 3: every frame of ongoing
/// play after the first seconds of a level must allocate nothing. Shots, civilians' deaths, frozen replay frames and
/// the reload gauge opening count every time; a strike, the magazine running dry, the gauge's verdict, a replay or a
/// tutorial's slow motion beginning or ending count from their second showing in a level on: the first may build what
/// that moment keeps and restarts later (its tweens, its pooled copies). Loose cubes, a building's collapse and a
/// knocked prop are left out every time: the paid amount is new text, and the other two make physics bodies.
/// </summary>
public class SteadyPlayAllocationTests
{
    private const int Frames = 14000;
    // Levels 1 to 3: the tutorial's rifle level, then two full city levels with civilians.
    private const int Levels = 3;
    // The first seconds of a level build what it needs (pools, first tweens, paths).
    private const int LevelWarmUpFrames = 180;
    // What a visible moment sets off runs on for a few frames (effects, texts, sounds).
    private const int EventFrames = 3;

    [Flags]
    private enum Moment
    {
        None = 0,
        Strike = 1,
        LooseCubes = 2,
        GaugeOpens = 4,
        GaugeCloses = 8,
        Collapse = 16,
        Knock = 32,
        Frozen = 64,
        Resumed = 128,
        Slowed = 256,
        SlowEnds = 512,
        Empty = 1024,
    }

    // Moments that build something every time they happen.
    private const Moment BuildsEachTime = Moment.LooseCubes | Moment.Collapse | Moment.Knock;
    // Moments whose first showing in a level may build what later ones restart; the gauge's opening is made with the level.
    private const Moment BuildsTheFirstTime =
        Moment.Strike | Moment.GaugeCloses | Moment.Frozen | Moment.Slowed | Moment.SlowEnds | Moment.Resumed | Moment.Empty;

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
        private int _shots, _strikes, _detached, _deaths, _collapses, _knocked;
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
        /// <summary>A civilian died in the frame just read.</summary>
        public bool Died { get; private set; }

        /// <summary>Reads the frame just run: what the player saw happen in it, other than a shot leaving.</summary>
        public Moment Observe()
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
            int knocked = _city?.propsKnocked ?? 0;
            // The shot that empties the magazine sets off the reload gauge.
            var seen = Moment.None;
            if (empty && !_empty) seen |= Moment.Empty;
            if (strikes > _strikes) seen |= Moment.Strike;
            if (detached != _detached) seen |= Moment.LooseCubes;
            if (gauge != _gauge) seen |= gauge ? Moment.GaugeOpens : Moment.GaugeCloses;
            if (collapses > _collapses) seen |= Moment.Collapse;
            if (knocked > _knocked) seen |= Moment.Knock;
            // A replay freezes the clock and gives it back; a tutorial step slows it until the player does what it asks.
            float scale = _world.Time.TimeScale;
            if (scale != _timeScale)
                seen |= scale == 0f ? Moment.Frozen : scale < 1f ? Moment.Slowed : _timeScale == 0f ? Moment.Resumed : Moment.SlowEnds;
            _timeScale = _world.Time.TimeScale;
            Fired = shots > _shots;
            Died = deaths > _deaths;
            _empty = empty;
            if (PlayRun > 1)
            {
                Shots += Math.Max(0, shots - _shots);
                Strikes += Math.Max(0, strikes - _strikes);
                Deaths += Math.Max(0, deaths - _deaths);
                DetachedVoxels += Math.Max(0, detached - _detached);
            }
            (_shots, _strikes, _detached, _deaths, _gauge, _collapses, _knocked) = (shots, strikes, detached, deaths, gauge, collapses, knocked);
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
    public void Ongoing_play_of_the_whole_game_allocates_nothing_once_each_moment_has_shown_in_its_level()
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
        var seen = new Moment[Frames];
        var run = new int[Frames];
        var own = new long[Frames];
        var fired = new bool[Frames];
        var died = new bool[Frames];
        var frozen = new bool[Frames];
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
            died[f] = watch.Died;
            frozen[f] = h.World.Time.TimeScale == 0f;
            if (own[f] != 0) notes[f] = Describe(h.World.Time.FrameCount, sites);
            if (f > 0 && notes[f - 1] is { } previous) notes[f - 1] = previous + PhasesOfLastFrame(profiler);
            if (watch.PlayStarts > Levels) break;
        }

        // What each frame showed for the first time in its level.
        var first = new Moment[Frames];
        var shown = Moment.None;
        for (int f = 0; f < frames; f++)
        {
            if (run[f] <= 1) shown = Moment.None;
            first[f] = seen[f] & ~shown & BuildsTheFirstTime;
            shown |= seen[f];
        }

        int steady = 0, failing = 0, steadyShots = 0, steadyDeaths = 0, steadyFrozen = 0;
        var checkedNear = Moment.None;
        var failures = new StringBuilder();
        for (int f = 0; f < frames - 1; f++)
        {
            if (run[f] <= LevelWarmUpFrames) continue;
            var near = Moment.None;
            var built = Moment.None;
            for (int k = Math.Max(0, f - EventFrames); k <= f + 1; k++)
            {
                near |= seen[k];
                built |= first[k] | (seen[k] & BuildsEachTime);
            }
            if (built != Moment.None) continue;
            steady++;
            checkedNear |= near;
            if (fired[f]) steadyShots++;
            if (died[f]) steadyDeaths++;
            if (frozen[f]) steadyFrozen++;
            if (own[f] == 0) continue;
            if (++failing <= 12) failures.Append(CultureInfo.InvariantCulture, $"{run[f]} frames into play: {own[f]} B; {notes[f]}").AppendLine();
        }

        // The window is real play: long, with shots that struck and blew cubes off.
        Assert.True(steady > 900, $"only {steady} steady play frames");
        // Shots are checked too: most leave away from the other moments (the last of a magazine opens the gauge).
        Assert.True(steadyShots >= 3, $"only {steadyShots} shots fell among the steady play frames");
        Assert.True(steadyDeaths >= 1, $"no civilian's death fell among the steady play frames");
        // The moments themselves are checked, not only the frames between them: later strikes and replays, the gauge.
        const Moment covered = Moment.Strike | Moment.GaugeOpens | Moment.Frozen | Moment.Resumed;
        Assert.True((checkedNear & covered) == covered, $"the steady play frames were near only these moments: {checkedNear}");
        Assert.True(steadyFrozen > 60, $"only {steadyFrozen} frozen replay frames among the steady play frames");
        Assert.True(watch.PlayStarts > Levels, $"the built-in player reached only level {watch.PlayStarts} in {frames} frames");
        Assert.True(watch.Shots >= 5 && watch.Strikes >= 3 && watch.DetachedVoxels > 1000 && watch.Deaths >= 1,
            $"shots {watch.Shots}, strikes {watch.Strikes}, cubes detached {watch.DetachedVoxels}, civilian deaths {watch.Deaths}");
        Assert.True(failing == 0, $"{failing} of {steady} steady play frames allocated:{Environment.NewLine}{failures}");
    }
}
