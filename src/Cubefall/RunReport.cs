using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Cubefall.Engine.Hosting;
using Cubefall.Game.Core;
using Cubefall.Game.Enemy;
using Cubefall.Game.Options;
using Cubefall.Game.Player;
using Cubefall.Game.Reload;

namespace Cubefall;

/// <summary>Watches a run frame by frame and writes the summary asked for with --report.</summary>
public sealed class RunReport
{
    private readonly World _world;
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
    private float? _monsterHealth;
    private float? _reloadTimer;
    private bool _wasPaused;
    private double _lastGameSeconds;
    private double _pausedGameDrift;
    private double _pausedReloadDrift;
    private int _pausedFrames;

    public RunReport(World world, int seed)
    {
        _world = world;
        Seed = seed;
    }

    public int Seed { get; }
    public int Frames { get; private set; }
    public IReadOnlyList<string> StatusHistory => _statusHistory;

    /// <summary>Called after every frame; records status changes of the scene's game manager.</summary>
    public void Observe()
    {
        Frames++;
        long now = _wall.ElapsedTicks;
        double ms = (now - _lastTick) * 1000.0 / Stopwatch.Frequency;
        _lastTick = now;
        if (Frames > 1 && ms > _maxFrameMs) _maxFrameMs = ms;

        ObserveShooting();
        ObservePause();

        // Looked up, never created: the loading scenes have no game manager.
        var manager = _world.FindFirstObjectByType<GameManager>();
        if (manager is null) return;
        if (manager != _manager || manager.gameStatus != _lastStatus)
        {
            _manager = manager;
            _lastStatus = manager.gameStatus;
            _statusHistory.Add(manager.gameStatus.ToString());
        }
    }

    /// <summary>Across frames that were paused from start to end: how far the game clock and the reload timer moved (both should stay put).</summary>
    private void ObservePause()
    {
        var reload = _world.FindFirstObjectByType<ReloadManager>();
        float? timer = reload is { isActive: true } ? reload.timer : null;
        double game = _world.Time.TimeAsDouble;
        bool paused = _world.Time.Paused;
        if (paused && _wasPaused)
        {
            _pausedFrames++;
            _pausedGameDrift += Math.Abs(game - _lastGameSeconds);
            if (timer is { } now && _reloadTimer is { } before) _pausedReloadDrift += Math.Abs(now - before);
        }
        _wasPaused = paused;
        _lastGameSeconds = game;
        _reloadTimer = timer;
    }

    public int BulletsFired => _shotsBefore + _shotsNow;
    public int VoxelsDetached => _detachedBefore + _detachedNow;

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
        if (_enemy is not null && !_enemy.IsDestroyed)
        {
            _detachedNow = _enemy.detachedVoxels;
            _monsterHealth = _enemy.currentHealth;
        }
    }

    private PlayStatistics Stats => PlayStatistics.Of(_world);

    public JsonObject ToJson()
    {
        var settings = _world.Settings;
        var history = new JsonArray();
        foreach (var s in _statusHistory) history.Add(s);
        var scenes = new JsonArray();
        foreach (var s in _world.SceneHistory) scenes.Add(s);
        var exceptions = new JsonArray();
        foreach (var e in _world.Exceptions) exceptions.Add(e);
        double wall = _wall.Elapsed.TotalSeconds;
        return new JsonObject
        {
            ["frames"] = Frames,
            ["seed"] = Seed,
            ["status"] = _statusHistory.Count > 0 ? _statusHistory[^1] : null,
            ["statusHistory"] = history,
            ["scenes"] = scenes,
            ["level"] = settings.GetInt("level", 1),
            ["money"] = settings.GetFloat("totalMoney", 0f),
            ["monsterHealth"] = _monsterHealth is { } health ? Math.Round(health, 3) : null,
            ["voxelsDetached"] = VoxelsDetached,
            ["bulletsFired"] = BulletsFired,
            ["exceptionCount"] = _world.ExceptionCount,
            // Real seconds of play while not paused, and while paused; the scaled game clock stops during a pause.
            ["playSeconds"] = Math.Round(Stats.SessionPlaySeconds, 3),
            ["pausedSeconds"] = Math.Round(Stats.SessionPausedSeconds, 3),
            ["pauses"] = Stats.SessionPauses,
            ["gameSeconds"] = Math.Round(_world.Time.TimeAsDouble, 3),
            ["pausedFrames"] = _pausedFrames,
            ["pausedGameSecondsDrift"] = Math.Round(_pausedGameDrift, 6),
            ["pausedReloadTimerDrift"] = Math.Round(_pausedReloadDrift, 6),
            ["exceptions"] = exceptions,
            ["timings"] = new JsonObject
            {
                ["wallSeconds"] = Math.Round(wall, 3),
                ["meanFrameMs"] = Frames == 0 ? 0 : Math.Round(wall * 1000.0 / Frames, 3),
                ["maxFrameMs"] = Math.Round(_maxFrameMs, 3),
            },
        };
    }

    public void Write(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllText(path, ToJson().ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
    }
}
