using System.Collections;
using System.Numerics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Navigation;
using Cubefall.Engine.Scene;
using Cubefall.Engine.Timing;
using Cubefall.Game.Core;
using Cubefall.Game.Screens;

namespace Cubefall.Game.Civilians;

/// <summary>
/// Spawns the level's civilians on the navigation surface, keeps the living ones, shows their count, and runs the
/// level's clock: from the start of play one random living civilian dies every <see cref="killTime"/> seconds of game
/// time, and the last death fails the level. Only a win stops the clock.
/// </summary>
public sealed class StickmanManager : Component
{
    /// <summary>How far from each random spawn point the surface is searched.</summary>
    public const float SpawnSampleDistance = 5f;

    public static StickmanManager? Instance { get; private set; }

    public StickmanCounter? counter;
    public Template? stickmanTemplate;
    public List<Stickman> stickmans = new();
    public float spawnRange = 40f;
    public Vector3 startPos;
    public int stickmanCount;
    public float killTime = 10f;
    /// <summary>
    /// The civilians' own generator: spawning, outfits, choices and the clock draw from it, so adding or removing
    /// people leaves the rest of the game's random sequence (and so the monster and the shots) as it was.
    /// </summary>
    public RandomSource random = new(0);

    private readonly List<float> _deathSeconds = new();
    private double _playStart = double.NaN;

    /// <summary>Seconds of game time since play started (0 before).</summary>
    public float PlaySeconds => double.IsNaN(_playStart) ? 0f : (float)(World.Time.TimeAsDouble - _playStart);

    /// <summary>Play-time second of every civilian death, in order.</summary>
    public IReadOnlyList<float> DeathSeconds => _deathSeconds;

    protected override void Awake()
    {
        Instance = this;
        // Derived from the run's seed and the scene load, so each level and each retry has its own people.
        random = new RandomSource(unchecked(World.Seed * 0x2C1B3C6D + World.SceneHistory.Count * 0x297A2D39 + 0x5EED));
    }

    /// <summary>The generator the civilians of <paramref name="world"/> draw from: the current manager's, or the world's without one.</summary>
    public static RandomSource RandomOf(World world) =>
        Instance is { IsDestroyed: false } m && m.World == world ? m.random : world.Random;

    protected override void Start()
    {
        var level = LevelManager.Instance?.currentLevel;
        if (level is not null)
        {
            spawnRange = level.stikmanSpawnRadius;
            stickmanCount = level.stickmanCount;
            if (level.stickmanStartPos is { } start) startPos = start.Position;
            killTime = level.levelFailTime / stickmanCount;
        }
        Spawn();
        if (_deathSeconds.Capacity < stickmanCount) _deathSeconds.Capacity = stickmanCount;
        counter?.UpdateStickman(stickmans.Count, stickmanCount);

        if (GameManager.Instance is { } game)
        {
            game.OnGameStarted += () =>
            {
                if (double.IsNaN(_playStart)) _playStart = World.Time.TimeAsDouble;
                StartTask(KillStickman());
            };
            game.OnGameSuccessed += StopAllTasks;
        }
    }

    private void Spawn()
    {
        if (stickmanTemplate is null) return;
        var navigation = Navigation.Get(World);
        for (int i = 0; i < stickmanCount; i++)
        {
            var r = random.InsideUnitSphere;
            r.Y = 0f;
            // A point that cannot be put on the surface is dropped, not retried.
            if (!navigation.SamplePosition(startPos + r * spawnRange, out var hit, SpawnSampleDistance)) continue;
            var obj = World.Instantiate(stickmanTemplate, hit.Position + Transform.Position, Quaternion.Identity, Transform);
            if (obj.GetComponent<Stickman>() is { } stickman) stickmans.Add(stickman);
        }
    }

    // One routine and one wait for the whole level, so a death builds nothing.
    private IEnumerator KillStickman()
    {
        var wait = new WaitForSeconds(killTime);
        while (true)
        {
            yield return wait;
            if (stickmans.Count == 0) yield break;
            DieStickman(stickmans[random.Range(0, stickmans.Count)]);
        }
    }

    /// <summary>
    /// Takes a civilian off the living list and kills it if it still lives; the last one fails the level. Reached
    /// twice for a civilian the clock takes (once from the clock, once from its die state): the second call finds it
    /// gone and dead already.
    /// </summary>
    public void DieStickman(Stickman stickman)
    {
        if (RemoveLiving(stickman)) _deathSeconds.Add(PlaySeconds);
        counter?.UpdateStickman(stickmans.Count, stickmanCount);
        if (stickman.GetComponent<StickmanHealth>() is { IsDead: false } health) health.ChangeHealth(-200f);
        if (stickmans.Count == 0) GameManager.Instance?.Fail();
    }

    // By reference: the list's own removal builds the type's equality comparer on the first death of the process.
    private bool RemoveLiving(Stickman stickman)
    {
        for (int i = 0; i < stickmans.Count; i++)
        {
            if (!ReferenceEquals(stickmans[i], stickman)) continue;
            stickmans.RemoveAt(i);
            return true;
        }
        return false;
    }

    /// <summary>Takes a civilian off the list without any failure test.</summary>
    public void RemoveStickman(Stickman stickman)
    {
        RemoveLiving(stickman);
        counter?.UpdateStickman(stickmans.Count, stickmanCount);
    }
}
