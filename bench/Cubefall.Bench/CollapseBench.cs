/*
 * Compares frame times before and during one building's collapse and prints one table row per
 * host. Run picks the level from the catalog and calls Measure for each host, and each call builds
 * its own World. Control then sits in Measure's FrameCompleted handler, which aims the view,
 * gathers steady samples, starts the collapse, gathers the later samples and quits the world. The
 * lists and phase sums captured by that handler are read only after the host's Run returns, so the
 * means cover the whole run.
 */
using System.Globalization;
using System.Numerics;
using Cubefall.Engine.Compute;
using Cubefall.Engine.Diagnostics;
using Cubefall.Engine.Hosting;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Raylib;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;
using Cubefall.Engine.Storage;
using Cubefall.Game.City;
using Cubefall.Game.Content;
using Cubefall.Game.Core;
using Cubefall.Game.Player;
using Cubefall.Game.Voxel;

namespace Cubefall.Bench;

/// <summary>
/// Frame cost of the largest building of any level coming down, against the steady frames before it, in one run:
/// the game scene on that level with the camera turned onto the building, steady frames, then the collapse (as
/// the developer panel triggers it, props at its foot knocked too) until its fragments are gone. Once in a
/// 1280×720 window with the game's renderer, once headless (CPU work only).
/// </summary>
public static class CollapseBench
{
    /// <summary>
    /// Frames 1 to 60 are discarded and frames 61 to 240 give the 180 steady samples.
    /// </summary>
    private const int WarmupFrames = 60;
    private const int SteadyFrames = 180;
    /// <summary>
    /// Counted in world time, so how many frames fall inside it depends on the time step.
    /// </summary>
    private const float BusySeconds = 3f;

    public static void Run(bool window)
    {
        var (level, size) = LargestBuilding(LevelCatalog.Load());
        Console.WriteLine($"collapse: largest building {size.X:0.#} x {size.Y:0.#} x {size.Z:0.#} on level {level}");
        Console.WriteLine("host     | steady ms (mean, p50) | first 3 s mean (ratio) | until gone mean (ratio) | worst 10-frame mean (ratio) | fragments");
        Console.WriteLine("---------|-----------------------|------------------------|-------------------------|-----------------------------|----------");
        if (window)
        {
            // Without a display the row carries the exception's message, and the headless
            // measurement below still runs.
            try
            {
                RaylibWindow.Open(1280, 720, "cubefall collapse bench", msaa: false, resizable: false);
                Measure("window", level);
                RaylibWindow.Close();
            }
            catch (DisplayUnavailableException ex)
            {
                Console.WriteLine("window   | " + ex.Message);
            }
        }
        Measure("headless", level);
    }

    /// <summary>
    /// Returns a level number counted from 1, the form the "level" setting takes. A catalog without
    /// a usable building yields level 1 and a zero size.
    /// </summary>
    private static (int Level, Vector3 Size) LargestBuilding(LevelCatalog catalog)
    {
        int best = 1;
        var size = Vector3.Zero;
        for (int i = 0; i < catalog.Levels.Count; i++)
        {
            foreach (var b in catalog.Levels[i].Buildings)
            {
                // Vantage buildings don't compete, and the "less or equal" test keeps the first of
                // several buildings with equal volume.
                if (b.Vantage || b.Size.X * b.Size.Y * b.Size.Z <= size.X * size.Y * size.Z) continue;
                size = b.Size;
                best = i + 1;
            }
        }
        return (best, size);
    }

    private static void Measure(string hostName, int level)
    {
        // Process id and host name keep the settings of parallel runs and of the two hosts apart.
        var dir = Path.Combine(Path.GetTempPath(), $"cubefall-collapse-{Environment.ProcessId}-{hostName}");
        var world = new World(1);
        world.Settings = SettingsStore.Open(dir);
        world.Settings.SetInt("level", level);
        GameScenes.Register(world, LevelCatalog.Load());

        // Phases are indexed by casting 0 to count - 1 to FramePhase, so the enum's values must
        // stay contiguous from zero.
        int phases = Enum.GetValues<FramePhase>().Length;
        var steadyPhases = new double[phases];
        var busyPhases = new double[phases];
        var steady = new List<float>();
        var busy = new List<float>();
        var all = new List<float>();
        int frame = 0, fragments = 0;
        double collapsedAt = -1;
        Building? target = null;
        world.Profiler.FrameCompleted += p =>
        {
            frame++;
            float ms = p.FrameMs(0);
            // The scene must be loaded by now, since Aim looks up its level and camera. The view
            // is turned early enough for all steady frames to show the building.
            if (frame == 3) target = Aim(world);
            if (collapsedAt < 0)
            {
                if (frame > WarmupFrames)
                {
                    steady.Add(ms);
                    for (int i = 0; i < phases; i++) steadyPhases[i] += p.PhaseMs(0, (FramePhase)i);
                }
                // Frame 240 has already been added as the last steady sample, so the cost of
                // starting the collapse isn't counted in the steady mean.
                if (frame == WarmupFrames + SteadyFrames)
                {
                    if (target is not null)
                    {
                        // Read before the collapse starts, so the count is that of the intact
                        // building.
                        fragments = target.parts.Count;
                        CityDebug.Collapse(world, target);
                    }
                    // Set even without a target, which moves the handler to its second stage. In
                    // that case only the host's frame limit ends the run.
                    collapsedAt = world.Time.TimeAsDouble;
                }
                return;
            }
            double since = world.Time.TimeAsDouble - collapsedAt;
            all.Add(ms);
            // The busy samples are the opening stretch of those in "all", so the two means
            // overlap.
            if (since <= BusySeconds)
            {
                busy.Add(ms);
                for (int i = 0; i < phases; i++) busyPhases[i] += p.PhaseMs(0, (FramePhase)i);
            }
            // Waits a little past the building's own dissolve time, so the last fragments' frames
            // are still measured.
            if (target is not null && since > target.disolveDuration + 0.2) world.Quit();
        };

        if (hostName == "window")
        {
            new RaylibHost().Run(world, new RaylibHostOptions
            {
                Uncapped = true,
                Audio = false,
                MaxFrames = 20000,
                ConfigureRenderer = scene =>
                {
                    world.Compute = GlComputeSelection.Choose(null, VoxelKernel.Register);
                    scene.AddPass(new RaylibInstancedRenderer());
                    // The monster's voxels need the device when the scene is built.
                    world.LoadSceneNow(SceneNames.Game);
                },
            });
        }
        else
        {
            // The kernel is registered and the device assigned before the scene loads, the same
            // order as in the window branch.
            var cpu = new CpuComputeDevice();
            VoxelKernel.Register(cpu);
            world.Compute = cpu;
            world.LoadSceneNow(SceneNames.Game);
            new HeadlessHost().Run(world, 20000);
        }

        float s = Mean(steady);
        float worst = WorstRun(all, 10);
        // A ratio is taken against the steady mean: 6 ms over a steady 4 ms prints 1.50. With no
        // steady time it prints n/a instead of dividing by zero.
        string Ratio(float v) => s > 0f ? (v / s).ToString("0.00", CultureInfo.InvariantCulture) : "n/a";
        Console.WriteLine($"{hostName,-8} | {s,8:0.00} {Median(steady),8:0.00}     | {Mean(busy),8:0.00} ({Ratio(Mean(busy)),5})       | {Mean(all),8:0.00} ({Ratio(Mean(all)),5})        | {worst,8:0.00} ({Ratio(worst),5})            | {fragments}");
        // Where the extra time goes: phases whose mean moved by more than a tenth of a millisecond.
        var moved = new List<string>();
        for (int i = 0; i < phases; i++)
        {
            // The sums cover different numbers of frames, so each is divided by its own sample
            // count before the two are compared.
            double a = steady.Count > 0 ? steadyPhases[i] / steady.Count : 0, b = busy.Count > 0 ? busyPhases[i] / busy.Count : 0;
            if (Math.Abs(b - a) > 0.1) moved.Add($"{(FramePhase)i} {a:0.0}->{b:0.0}");
        }
        Console.WriteLine($"{"",-8} | first 3 s against steady, ms: {string.Join(", ", moved)}");
        world.Shutdown();
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Turns the player's view onto the level's largest building and returns it.</summary>
    private static Building? Aim(World world)
    {
        // Any missing piece makes the method return null, and the caller then measures without a
        // collapse.
        var level = LevelManager.Existing?.currentLevel;
        var fps = world.FindFirstObjectByType<FPSCamera>();
        var camera = Camera.GetMain(world);
        if (level is null || fps is null || camera is null) return null;
        Building? best = null;
        float volume = 0f;
        foreach (var b in level.buildings)
        {
            // A building without a collider counts as zero volume, which the test below rejects.
            var bounds = b.buildingCollider?.Bounds.Size ?? Vector3.Zero;
            float v = bounds.X * bounds.Y * bounds.Z;
            if (v <= volume) continue;
            volume = v;
            best = b;
        }
        if (best is null) return null;
        // Points from the camera to half the building's height above its position.
        var to = best.Transform.Position + new Vector3(0f, best.height * 0.5f, 0f) - camera.Transform.Position;
        fps.originalRotation = MathUtil.LookRotation(Vector3.Normalize(to), Vector3.UnitY);
        return best;
    }

    private static float Mean(List<float> v) => v.Count == 0 ? 0f : v.Average();

    private static float Median(List<float> v)
    {
        // Sorts a copy. With an even count it takes the upper of the two middle values: 180
        // samples give index 90.
        if (v.Count == 0) return 0f;
        var s = v.OrderBy(x => x).ToList();
        return s[s.Count / 2];
    }

    /// <summary>
    /// Slides a window of n frames over the samples and keeps the highest mean. With n = 2, the
    /// samples 1, 5, 3 give means 3 and 4, so 4 is returned. Fewer than n samples give 0.
    /// </summary>
    private static float WorstRun(List<float> v, int n)
    {
        float worst = 0f;
        for (int i = 0; i + n <= v.Count; i++)
        {
            float sum = 0f;
            for (int k = 0; k < n; k++) sum += v[i + k];
            worst = MathF.Max(worst, sum / n);
        }
        return worst;
    }
}
