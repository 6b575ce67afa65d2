using Cubefall.Engine.Scene;
using Cubefall.Engine.Storage;

namespace Cubefall.Game.Options;

/// <summary>
/// How well the player shoots, kept in the settings store under "stat." keys (one profile per data folder).
/// Counters are written when they change; play time is written every few seconds and at quit, so a frame never
/// writes the file just because a second went by.
/// </summary>
public sealed class PlayStatistics : IWorldSystem
{
    public const float PlayTimeStoreInterval = 5f;

    private readonly World _world;
    private double _storedPlaySeconds;

    private PlayStatistics(World world)
    {
        _world = world;
        Load(world.Settings);
    }

    public static PlayStatistics Of(World world)
    {
        var existing = world.GetSystem<PlayStatistics>();
        if (existing is not null) return existing;
        var created = new PlayStatistics(world);
        world.AddSystem(created);
        return created;
    }

    public int Shots { get; private set; }
    public int Hits { get; private set; }
    public int CriticalHits { get; private set; }
    public int LimbsBroken { get; private set; }
    public int PerfectReloads { get; private set; }
    public int BestStreak { get; private set; }
    public int LevelsWon { get; private set; }
    public int LevelsLost { get; private set; }
    public float MoneyEarned { get; private set; }
    public double PlaySeconds { get; private set; }

    /// <summary>This run only: seconds of play while not paused, and seconds spent paused in play.</summary>
    public double SessionPlaySeconds { get; private set; }
    public double SessionPausedSeconds { get; private set; }
    public int SessionPauses { get; private set; }

    /// <summary>Hits per shot, 0..1 (0 before the first shot).</summary>
    public float Accuracy => Shots == 0 ? 0f : Math.Min(1f, (float)Hits / Shots);

    public void Shot(int count = 1)
    {
        if (count <= 0) return;
        Shots += count;
        _world.Settings.SetInt("stat.shots", Shots);
    }

    public void Hit(bool critical)
    {
        Hits++;
        _world.Settings.SetInt("stat.hits", Hits);
        if (!critical) return;
        CriticalHits++;
        _world.Settings.SetInt("stat.criticalHits", CriticalHits);
    }

    public void LimbBroken()
    {
        LimbsBroken++;
        _world.Settings.SetInt("stat.limbsBroken", LimbsBroken);
    }

    /// <summary>A perfect reload with <paramref name="streak"/> successes in a row.</summary>
    public void PerfectReload(int streak)
    {
        PerfectReloads++;
        _world.Settings.SetInt("stat.perfectReloads", PerfectReloads);
        if (streak <= BestStreak) return;
        BestStreak = streak;
        _world.Settings.SetInt("stat.bestStreak", BestStreak);
    }

    public void LevelWon()
    {
        LevelsWon++;
        _world.Settings.SetInt("stat.levelsWon", LevelsWon);
        StorePlayTime();
    }

    public void LevelLost()
    {
        LevelsLost++;
        _world.Settings.SetInt("stat.levelsLost", LevelsLost);
        StorePlayTime();
    }

    public void Earned(float money)
    {
        if (!(money > 0f) || !float.IsFinite(money)) return;
        MoneyEarned += money;
        _world.Settings.SetFloat("stat.moneyEarned", MoneyEarned);
    }

    /// <summary>Advances the play clock by a frame of real time spent playing (not paused).</summary>
    public void Played(float seconds)
    {
        if (!(seconds > 0f)) return;
        PlaySeconds += seconds;
        SessionPlaySeconds += seconds;
        if (PlaySeconds - _storedPlaySeconds >= PlayTimeStoreInterval) StorePlayTime();
    }

    public void PausedFor(float seconds)
    {
        if (seconds > 0f) SessionPausedSeconds += seconds;
    }

    public void Paused() => SessionPauses++;

    /// <summary>Every counter back to zero (a progress wipe), written at once.</summary>
    public void Clear()
    {
        Shots = Hits = CriticalHits = LimbsBroken = PerfectReloads = BestStreak = LevelsWon = LevelsLost = 0;
        MoneyEarned = 0f;
        PlaySeconds = 0;
        StoreAll();
    }

    public void StoreAll()
    {
        var s = _world.Settings;
        s.SetInt("stat.shots", Shots);
        s.SetInt("stat.hits", Hits);
        s.SetInt("stat.criticalHits", CriticalHits);
        s.SetInt("stat.limbsBroken", LimbsBroken);
        s.SetInt("stat.perfectReloads", PerfectReloads);
        s.SetInt("stat.bestStreak", BestStreak);
        s.SetInt("stat.levelsWon", LevelsWon);
        s.SetInt("stat.levelsLost", LevelsLost);
        s.SetFloat("stat.moneyEarned", MoneyEarned);
        StorePlayTime();
    }

    private void StorePlayTime()
    {
        _world.Settings.SetFloat("stat.playSeconds", (float)PlaySeconds);
        _storedPlaySeconds = PlaySeconds;
    }

    public void ApplicationQuit() => StorePlayTime();

    private void Load(SettingsStore s)
    {
        Shots = Math.Max(0, s.GetInt("stat.shots"));
        Hits = Math.Max(0, s.GetInt("stat.hits"));
        CriticalHits = Math.Max(0, s.GetInt("stat.criticalHits"));
        LimbsBroken = Math.Max(0, s.GetInt("stat.limbsBroken"));
        PerfectReloads = Math.Max(0, s.GetInt("stat.perfectReloads"));
        BestStreak = Math.Max(0, s.GetInt("stat.bestStreak"));
        LevelsWon = Math.Max(0, s.GetInt("stat.levelsWon"));
        LevelsLost = Math.Max(0, s.GetInt("stat.levelsLost"));
        float money = s.GetFloat("stat.moneyEarned");
        MoneyEarned = float.IsFinite(money) && money > 0f ? money : 0f;
        float play = s.GetFloat("stat.playSeconds");
        PlaySeconds = float.IsFinite(play) && play > 0f ? play : 0;
        _storedPlaySeconds = PlaySeconds;
    }
}
