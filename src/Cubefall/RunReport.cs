/*
 * Collects a run's figures by polling: Observe, called once after each frame, looks up the scene's
 * components by type and copies their counters before the scene that owns them goes. Counters that
 * restart with each new component are kept as a sum of replaced components plus the latest reading
 * of the current one. Frame times come by two routes, the stopwatch read in Observe and the
 * profiler event subscribed to in the constructor. ToJson joins these copies with values read from
 * the world at that moment, and TryWrite encodes the result and puts it on disk.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Cubefall.Engine.Diagnostics;
using Cubefall.Engine.Scene;
using Cubefall.Game.Civilians;
using Cubefall.Game.City;
using Cubefall.Game.Core;
using Cubefall.Game.Enemy;
using Cubefall.Game.Options;
using Cubefall.Game.Player;
using Cubefall.Game.Reload;
using Cubefall.Game.Replay;
using Cubefall.Game.Tutorials;

namespace Cubefall;

/// <summary>Watches a run frame by frame and writes the summary asked for with --report.</summary>
public sealed class RunReport
{
    private readonly World _world;
    /// <summary>
    /// Runs from construction, so wallSeconds and meanFrameMs also contain the scene loading and
    /// host start-up that come before the first frame.
    /// </summary>
    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private readonly List<string> _statusHistory = new();
    private GameManager? _manager;
    private GameManager.GameStatus _lastStatus;
    private long _lastTick;
    private double _maxFrameMs;
    // Per-scene counters are summed over the run: each level reload makes new components.
    private PlayerAttack? _attack;
    private int _shotsBefore;
    private int _shotsNow;
    private EnemyHealth? _enemy;
    private int _detachedBefore;
    private int _detachedNow;
    /// <summary>
    /// Null until an EnemyHealth is first seen; afterwards it holds the last reading even when that
    /// component is destroyed.
    /// </summary>
    private float? _monsterHealth;
    private StickmanManager? _civilians;
    private readonly List<float> _civilianDeaths = new();
    /// <summary>
    /// Index of the next unread entry in the current manager's death list; it has to restart at 0
    /// with each new manager, whose list is a different one.
    /// </summary>
    private int _deathsSeen;
    private float? _failSecond;
    private BuildingManager? _city;
    private int _destroyedBefore;
    private int _destroyedNow;
    private int _knockedBefore;
    private int _knockedNow;
    /// <summary>
    /// The previous frame's reading, null when no active reload was found then.
    /// </summary>
    private float? _reloadTimer;
    private bool _wasPaused;
    private double _lastGameSeconds;
    private double _pausedGameDrift;
    private double _pausedReloadDrift;
    private int _pausedFrames;
    private int _pausedGaugeFrames;
    private readonly MonsterReport _monsters;
    private readonly JsonArray _tutorialSteps = new();
    // Seconds at which each step index first started, by index.
    private readonly SortedDictionary<int, double> _firstStepStart = new();
    private TutorialManager? _tutorial;
    private int _tutorialStarts;
    private LimbReplay? _replay;
    private int _replaysBefore;
    private int _replaysNow;

    private readonly FrameStatistics _frames = new();
    private readonly LevelRecorder _levels;

    /// <summary>
    /// Construct this before the first frame to be measured: _frames is filled only by the event
    /// handler added here.
    /// </summary>
    public RunReport(World world, int seed)
    {
        _world = world;
        _monsters = new MonsterReport(world);
        Seed = seed;
        _levels = new LevelRecorder(world);
        // The first frame carries start-up work (shader builds, first uploads); it is left out of the figures.
        world.Profiler.FrameCompleted += p =>
        {
            if (p.FramesCompleted > 1) _frames.AddLast(p);
        };
    }

    /// <summary>Per-phase figures of every frame after the first.</summary>
    public FrameStatistics FrameFigures => _frames;

    /// <summary>The levels played so far, one entry each.</summary>
    public LevelRecorder Levels => _levels;

    public int Seed { get; }
    /// <summary>
    /// Counts Observe calls. The monster export compares it with the frame limit to recognise the
    /// last frame, so a second call in one frame would bring the export forward.
    /// </summary>
    public int Frames { get; private set; }
    public IReadOnlyList<string> StatusHistory => _statusHistory;

    /// <summary>Called after every frame; records status changes of the scene's game manager.</summary>
    public void Observe()
    {
        Frames++;
        long now = _wall.ElapsedTicks;
        // Multiplying by 1000.0 first keeps the fraction: at a frequency of 10,000,000, a gap of
        // 166,667 ticks gives 16.6667 ms.
        double ms = (now - _lastTick) * 1000.0 / Stopwatch.Frequency;
        _lastTick = now;
        // The first gap is measured from tick 0, the report's construction, and would show
        // start-up as the slowest frame.
        if (Frames > 1 && ms > _maxFrameMs) _maxFrameMs = ms;

        // These calls come before the early return below, so they also run in scenes without a
        // game manager. ObserveCivilians must precede the status check, which reads _civilians to
        // time a failure.
        ObserveShooting();
        ObserveCivilians();
        ObserveCity();
        ObservePause();
        _monsters.Observe();
        ObserveTutorial();
        ObserveReplays();
        _levels.Observe();

        // Looked up, never created: the loading scenes have no game manager.
        var manager = _world.FindFirstObjectByType<GameManager>();
        // _manager and _lastStatus stay as they are, so a loading scene adds nothing to the
        // history.
        if (manager is null) return;
        // A new manager is noted even when its status equals the old one, so every level load
        // leaves an entry. A status that comes and goes between two calls is not seen.
        if (manager != _manager || manager.gameStatus != _lastStatus)
        {
            _manager = manager;
            _lastStatus = manager.gameStatus;
            _statusHistory.Add(manager.gameStatus.ToString());
            // Reached only when the status or the manager changes, so staying in FAIL does not
            // move the second forward. Without a live civilian manager the earlier value stands.
            if (manager.gameStatus == GameManager.GameStatus.FAIL && _civilians is { IsDestroyed: false } c) _failSecond = c.PlaySeconds;
        }
    }

    /// <summary>Living civilians of the last level seen (none before a level is loaded).</summary>
    public int? CiviliansAlive { get; private set; }

    /// <summary>Play-time seconds of every civilian death, over every level of the run.</summary>
    public IReadOnlyList<float> CivilianDeaths => _civilianDeaths;

    /// <summary>Play-time second of the last failure, or none.</summary>
    public float? FailSecond => _failSecond;

    private void ObserveCivilians()
    {
        var civilians = _world.FindFirstObjectByType<StickmanManager>();
        if (civilians is not null && civilians != _civilians)
        {
            _civilians = civilians;
            _deathsSeen = 0;
        }
        // After the scene is gone CiviliansAlive keeps its last count instead of dropping to zero.
        if (_civilians is null || _civilians.IsDestroyed) return;
        CiviliansAlive = _civilians.stickmans.Count;
        // Copied as they come: the manager goes with its scene.
        var deaths = _civilians.DeathSeconds;
        // The field itself is the loop variable, so each death is copied once: with 2 seen and 3
        // listed, only index 2 is added. The list must grow at its end for this to hold.
        for (; _deathsSeen < deaths.Count; _deathsSeen++) _civilianDeaths.Add(deaths[_deathsSeen]);
    }

    /// <summary>Across frames that were paused from start to end: how far the game clock and the reload timer moved (both should stay put).</summary>
    private void ObservePause()
    {
        var reload = _world.FindFirstObjectByType<ReloadManager>();
        // An inactive gauge counts as no reading, so its idle timer value never enters the drift.
        float? timer = reload is { isActive: true } ? reload.timer : null;
        double game = _world.Time.TimeAsDouble;
        bool paused = _world.Time.Paused;
        // Both ends of the interval must be paused, because the clock may rightly have run during
        // the frame in which the pause began. For the frames running, paused, paused, paused this
        // counts 2.
        if (paused && _wasPaused)
        {
            _pausedFrames++;
            // Absolute differences are summed so that a move forward and a move back cannot cancel
            // out.
            _pausedGameDrift += Math.Abs(game - _lastGameSeconds);
            // Two readings in a row are needed; a gauge that opens or closes between the frames
            // would otherwise look like timer movement.
            if (timer is { } now && _reloadTimer is { } before)
            {
                _pausedReloadDrift += Math.Abs(now - before);
                _pausedGaugeFrames++;
            }
        }
        // Stored on unpaused frames too, so the next call compares with the frame directly before
        // it.
        _wasPaused = paused;
        _lastGameSeconds = game;
        _reloadTimer = timer;
    }

    /// <summary>
    /// With 12 shots in a finished level and 5 so far in the next, the parts are 12 and 5 and the
    /// total is 17. The three totals below are built the same way.
    /// </summary>
    public int BulletsFired => _shotsBefore + _shotsNow;
    public int VoxelsDetached => _detachedBefore + _detachedNow;
    public int BuildingsDestroyed => _destroyedBefore + _destroyedNow;
    public int PropsKnocked => _knockedBefore + _knockedNow;

    private void ObserveCity()
    {
        var city = _world.FindFirstObjectByType<BuildingManager>();
        if (city is not null && city != _city)
        {
            // The old component's last reading is banked before the new one is read, because the
            // assignments further down overwrite it. Between scenes nothing is banked, yet the
            // totals stay right, since the last reading is still part of the sum.
            _destroyedBefore += _destroyedNow;
            _knockedBefore += _knockedNow;
            _destroyedNow = _knockedNow = 0;
            _city = city;
        }
        if (_city is not null && !_city.IsDestroyed)
        {
            _destroyedNow = _city.destroyedCount;
            _knockedNow = _city.propsKnocked;
        }
    }

    private void ObserveShooting()
    {
        var attack = _world.FindFirstObjectByType<PlayerAttack>();
        if (attack is not null && attack != _attack)
        {
            _shotsBefore += _shotsNow;
            _shotsNow = 0;
            _attack = attack;
        }
        if (_attack is not null && !_attack.IsDestroyed)
        {
            // Added up afresh from the weapons' own counters on each call and then assigned, so
            // polling the same shots again does not count them twice.
            int shots = 0;
            var holder = _attack.weaponHolder;
            if (holder is not null)
                for (int i = 0; i < holder.weapons.Count; i++) shots += holder.weapons[i].shotsFired;
            _shotsNow = shots;
        }

        var enemy = _world.FindFirstObjectByType<EnemyHealth>();
        if (enemy is not null && enemy != _enemy)
        {
            _detachedBefore += _detachedNow;
            _detachedNow = 0;
            _enemy = enemy;
        }
        // The stored component may be destroyed while no successor exists yet; skipping it keeps
        // the last readings.
        if (_enemy is not null && !_enemy.IsDestroyed)
        {
            _detachedNow = _enemy.detachedVoxels;
            // Unlike the voxel count this is not summed over levels: the report gives the health
            // of the last enemy read.
            _monsterHealth = _enemy.currentHealth;
        }
    }

    /// <summary>Limb-break replays shown over the run.</summary>
    public int Replays => _replaysBefore + _replaysNow;

    private void ObserveReplays()
    {
        var replay = _world.FindFirstObjectByType<LimbReplay>();
        if (replay is not null && replay != _replay)
        {
            _replaysBefore += _replaysNow;
            _replaysNow = 0;
            _replay = replay;
        }
        // Assigned, not added, because ReplaysShown is itself a running count.
        if (_replay is not null && !_replay.IsDestroyed) _replaysNow = _replay.ReplaysShown;
    }

    private PlayStatistics Stats => PlayStatistics.Of(_world);

    /// <summary>Notes every tutorial step started, with the run's real seconds at the end of that frame.</summary>
    private void ObserveTutorial()
    {
        var tutorial = _world.FindFirstObjectByType<TutorialManager>();
        if (tutorial is null) return;
        if (tutorial != _tutorial)
        {
            _tutorial = tutorial;
            // A new manager is compared against 0, so its first started step is noted even if the
            // previous manager had reached the same count.
            _tutorialStarts = 0;
        }
        // Works on the count, not the step, so a step started again is noted again. Several starts
        // between two calls give one entry, for the step current at the end.
        if (tutorial.StartedCount == _tutorialStarts) return;
        _tutorialStarts = tutorial.StartedCount;
        var step = tutorial.CurrentTutorial;
        double seconds = Math.Round(_world.Time.UnscaledTime, 3);
        _tutorialSteps.Add(new JsonObject
        {
            ["index"] = tutorial.tutorialIndex,
            ["step"] = step is null ? null : step.GetType().Name,
            ["level"] = _world.Settings.GetInt("level", 1),
            ["seconds"] = seconds,
        });
        // TryAdd keeps the earliest time: a step repeated later in the run does not replace it.
        _firstStepStart.TryAdd(tutorial.tutorialIndex, seconds);
    }

    /// <summary>
    /// Gives the times in index order but without the indices. If steps 0, 1 and 3 were started,
    /// the third value belongs to step 3.
    /// </summary>
    private JsonArray FirstStepStarts()
    {
        var list = new JsonArray();
        foreach (var kv in _firstStepStart) list.Add(kv.Value);
        return list;
    }

    /// <summary>
    /// Can be called repeatedly. A JSON node accepts only one parent, so the arrays are built anew
    /// on each call and the stored tutorial steps are cloned; attaching _tutorialSteps itself would
    /// throw on the second call.
    /// </summary>
    public JsonObject ToJson()
    {
        var settings = _world.Settings;
        var history = new JsonArray();
        foreach (var s in _statusHistory) history.Add(s);
        var scenes = new JsonArray();
        foreach (var s in _world.SceneHistory) scenes.Add(s);
        var exceptions = new JsonArray();
        foreach (var e in _world.Exceptions) exceptions.Add(e);
        // Read once so that wallSeconds and meanFrameMs rest on the same figure.
        double wall = _wall.Elapsed.TotalSeconds;
        return new JsonObject
        {
            ["frames"] = Frames,
            ["seed"] = Seed,
            ["status"] = _statusHistory.Count > 0 ? _statusHistory[^1] : null,
            ["statusHistory"] = history,
            ["scenes"] = scenes,
            ["level"] = settings.GetInt("level", 1),
            ["money"] = FiniteOrNull(settings.GetFloat("totalMoney", 0f)),
            ["monsterHealth"] = _monsterHealth is { } health ? FiniteOrNull(Math.Round(health, 3)) : null,
            ["voxelsDetached"] = VoxelsDetached,
            ["bulletsFired"] = BulletsFired,
            ["civiliansAlive"] = CiviliansAlive,
            ["civilianDeaths"] = Seconds(_civilianDeaths),
            ["failSecond"] = _failSecond is { } fail ? Math.Round(fail, 3) : null,
            ["buildingsDestroyed"] = BuildingsDestroyed,
            ["propsKnocked"] = PropsKnocked,
            ["tutorialIndex"] = settings.HasKey(TutorialManager.IndexKey) ? settings.GetInt(TutorialManager.IndexKey, 0) : null,
            ["tutorialSteps"] = _tutorialSteps.DeepClone(),
            ["tutorialStepSeconds"] = FirstStepStarts(),
            ["levels"] = _levels.ToJson(),
            ["exceptionCount"] = _world.ExceptionCount,
            // Real seconds of play while not paused, and while paused; the scaled game clock stops during a pause.
            ["playSeconds"] = Math.Round(Stats.SessionPlaySeconds, 3),
            ["pausedSeconds"] = Math.Round(Stats.SessionPausedSeconds, 3),
            ["pauses"] = Stats.SessionPauses,
            ["gameSeconds"] = Math.Round(_world.Time.TimeAsDouble, 3),
            ["pausedFrames"] = _pausedFrames,
            ["pausedGameSecondsDrift"] = Math.Round(_pausedGameDrift, 6),
            ["pausedReloadTimerDrift"] = Math.Round(_pausedReloadDrift, 6),
            ["pausedFramesWithGaugeOpen"] = _pausedGaugeFrames,
            ["exceptions"] = exceptions,
            ["monsters"] = _monsters.ToJson(),
            ["replays"] = Replays,
            ["timings"] = new JsonObject
            {
                ["wallSeconds"] = Math.Round(wall, 3),
                ["meanFrameMs"] = Frames == 0 ? 0 : Math.Round(wall * 1000.0 / Frames, 3),
                ["maxFrameMs"] = Math.Round(_maxFrameMs, 3),
                ["frameP50Ms"] = Math.Round(_frames.Frame().P50, 3),
                ["frameP99Ms"] = Math.Round(_frames.Frame().P99, 3),
                ["phases"] = PhasesJson(_frames),
                ["meanAllocatedBytesPerFrame"] = Math.Round(_frames.CounterMean(FrameCounter.AllocatedBytes), 1),
            },
        };
    }

    private static JsonArray Seconds(List<float> values)
    {
        var array = new JsonArray();
        // The float is widened to double before rounding, which removes its conversion noise: 0.1f
        // widens to about 0.1000000015 and is written as 0.1.
        foreach (var v in values) array.Add(Math.Round(v, 3));
        return array;
    }

    /// <summary>Mean, p50, p99 and max milliseconds of each frame phase, keyed by phase name in camel case.</summary>
    public static JsonObject PhasesJson(FrameStatistics stats)
    {
        var o = new JsonObject();
        foreach (var phase in Enum.GetValues<FramePhase>())
        {
            var f = stats.Phase(phase);
            var name = phase.ToString();
            o[char.ToLowerInvariant(name[0]) + name[1..]] = new JsonObject
            {
                ["mean"] = Math.Round(f.Mean, 3),
                ["p50"] = Math.Round(f.P50, 3),
                ["p99"] = Math.Round(f.P99, 3),
                ["max"] = Math.Round(f.Max, 3),
            };
        }
        return o;
    }


    /// <summary>Writes the report; false with a one-line reason when the path cannot take it.</summary>
    public bool TryWrite(string path, out string error)
    {
        string text;
        // The whole text is encoded before the disk is touched, so a failure here leaves an
        // existing report file unchanged.
        try
        {
            text = ToJson().ToJsonString(Options) + "\n";
        }
        catch (ArgumentException ex)
        {
            // A number JSON cannot hold that slipped past FiniteOrNull: say so rather than crash at exit.
            error = $"--report {path}: cannot encode the report ({ex.Message})";
            return false;
        }
        try
        {
            // The full path is taken first because a bare file name has no directory part; it then
            // resolves to the current directory. CreateDirectory does nothing when the folder
            // exists.
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllText(path, text);
            error = "";
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException
                                       or System.Security.SecurityException)
        {
            error = $"--report {path}: cannot write the report ({ex.Message})";
            return false;
        }
    }

    private static readonly JsonSerializerOptions Options = new() { WriteIndented = true };

    /// <summary>JSON has no NaN or infinity: such a number (a damaged save read as it is) is reported as null.</summary>
    private static JsonValue? FiniteOrNull(double value) => double.IsFinite(value) ? JsonValue.Create(value) : null;

    /// <summary>
    /// A separate overload keeps the value a float, which is written in its short form: 0.1f gives
    /// 0.1, where widening to double would give 0.10000000149011612.
    /// </summary>
    private static JsonValue? FiniteOrNull(float value) => float.IsFinite(value) ? JsonValue.Create(value) : null;
}
