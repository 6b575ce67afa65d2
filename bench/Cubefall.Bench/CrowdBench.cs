/*
 * Measures a level in play without civilians and with a hundred, then prints both rows and their
 * difference. For each host, Run calls Measure once per crowd size, and every call builds a new
 * World so that nothing carries over. Inside Measure, the local Load function prepares the scene
 * and crowd size, and the FrameCompleted handler starts play, sums phase times and quits. The sums
 * become per-frame means after the host returns.
 */
using Cubefall.Engine.Compute;
using Cubefall.Engine.Diagnostics;
using Cubefall.Engine.Hosting;
using Cubefall.Engine.Raylib;
using Cubefall.Engine.Scene;
using Cubefall.Engine.Storage;
using Cubefall.Game.Civilians;
using Cubefall.Game.Content;
using Cubefall.Game.Core;
using Cubefall.Game.Voxel;

namespace Cubefall.Bench;

/// <summary>
/// What a crowd of civilians costs per frame, in one run: the game scene of a level without a tutorial, in play,
/// with none and with a hundred civilians (behaviour, navigation, animation and their one instanced draw), in a
/// 1280×720 window with the game's renderer and GPU phases synchronised, then headless (CPU work only).
/// </summary>
public static class CrowdBench
{
    private const int Level = 3;
    private const int WarmupFrames = 120;
    private const int MeasuredFrames = 300;
    /// <summary>
    /// The comparison in Run takes the first entry as the baseline and the second as the crowd, so
    /// their order matters.
    /// </summary>
    private static readonly int[] Crowds = { 0, 100 };

    private sealed class Sample
    {
        public int Spawned;
        /// <summary>
        /// Sums while the frames run. Measure divides them by the frame count before returning the
        /// sample.
        /// </summary>
        public double Behaviour, Animation, Draw, Instanced, Ui, Frame, Bytes;
        public string States = "";
    }

    public static void Run(bool window)
    {
        Console.WriteLine($"crowd: level {Level} in play, {MeasuredFrames} frames after {WarmupFrames} of warm-up");
        Console.WriteLine("host     | civilians | behaviour ms (updates) | navigation + animation ms | 3D draw ms (of it instanced) | UI ms | frame ms | bytes/frame (updates + animation)");
        Console.WriteLine("---------|-----------|------------------------|---------------------------|------------------------------|-------|----------|---------------------------------");
        foreach (var host in window ? new[] { "window", "headless" } : new[] { "headless" })
        {
            var results = new List<Sample>();
            foreach (int n in Crowds)
            {
                Sample? s;
                try
                {
                    s = Measure(host, n);
                }
                catch (DisplayUnavailableException ex)
                {
                    Console.WriteLine($"{host,-8} | {ex.Message}");
                    // Gives up on this host only. It leaves fewer than two results, so the
                    // comparison below is skipped.
                    break;
                }
                results.Add(s);
                Console.WriteLine($"{host,-8} | {s.Spawned,9} | {s.Behaviour,22:0.000} | {s.Animation,25:0.000} | {s.Draw,12:0.000} ({s.Instanced,6:0.000})        | {s.Ui,5:0.00} | {s.Frame,8:0.00} | {s.Bytes,10:0}");
            }
            if (results.Count == 2)
            {
                var (a, b) = (results[0], results[1]);
                // Subtracts the baseline from the crowd. A rise from 1.5 to 4.0 ms with 100
                // civilians is 2.5 ms, printed as 25.0 µs each. The Math.Max in the next line
                // avoids dividing by zero if none were found.
                double cpu = b.Behaviour + b.Animation - a.Behaviour - a.Animation;
                Console.WriteLine($"{"",-8} | {b.Spawned} civilians add {cpu:0.000} ms of CPU ({cpu / Math.Max(1, b.Spawned) * 1000:0.0} µs each) and {b.Draw - a.Draw:0.000} ms of 3D drawing ({b.Instanced - a.Instanced:0.000} ms in the instanced pass that draws them): frame {a.Frame:0.00} -> {b.Frame:0.00} ms ({b.Frame / a.Frame:0.00}x); states at the end: {b.States}");
            }
        }
    }

    private static Sample Measure(string host, int civilians)
    {
        // Crowd size is part of the name because both crowds run in one process on the same host.
        var dir = Path.Combine(Path.GetTempPath(), $"cubefall-crowd-{Environment.ProcessId}-{host}-{civilians}");
        var world = new World(1);
        world.Settings = SettingsStore.Open(dir);
        world.Settings.SetInt("level", Level);
        GameScenes.Register(world, LevelCatalog.Load());
        var s = new Sample();
        int frame = 0;
        world.Profiler.FrameCompleted += p =>
        {
            frame++;
            // Play starts well inside the warm-up, so the switch itself isn't measured.
            if (frame == 2) GameManager.Instance?.StartGame();
            if (frame <= WarmupFrames) return;
            s.Behaviour += p.PhaseMs(0, FramePhase.Updates);
            s.Animation += p.PhaseMs(0, FramePhase.Animation);
            // Includes the voxel pass, which is also kept separately as Instanced. The two must
            // not be added together.
            s.Draw += p.PhaseMs(0, FramePhase.SceneDraw) + p.PhaseMs(0, FramePhase.VoxelDraw);
            s.Instanced += p.PhaseMs(0, FramePhase.VoxelDraw);
            s.Ui += p.PhaseMs(0, FramePhase.UiBuild) + p.PhaseMs(0, FramePhase.UiDraw);
            s.Frame += p.FrameMs(0);
            s.Bytes += p.PhaseBytes(0, FramePhase.Updates) + p.PhaseBytes(0, FramePhase.Animation);
            // Frame 420 is the 300th measured frame. The states are read here, while the world is
            // still running.
            if (frame == WarmupFrames + MeasuredFrames)
            {
                s.States = States(world);
                world.Quit();
            }
        };

        // Both hosts call this after assigning world.Compute and before the first frame.
        void Load()
        {
            world.LoadSceneNow(SceneNames.Game);
            // Before the population's first frame: a crowd of the wanted size (none: the only one spawns nowhere).
            var level = LevelManager.Existing!.currentLevel!;
            // The count never goes below one, so the baseline keeps one civilian and moves its
            // start position far away instead.
            level.stickmanCount = Math.Max(1, civilians);
            if (civilians == 0) level.stickmanStartPos!.Position = new System.Numerics.Vector3(5000f, 0f, 5000f);
        }

        if (host == "window")
        {
            new RaylibHost().Run(world, new RaylibHostOptions
            {
                Uncapped = true,
                Audio = false,
                SyncGpuPhases = true,
                MaxFrames = WarmupFrames + MeasuredFrames + 10,
                ConfigureRenderer = scene =>
                {
                    world.Compute = GlComputeSelection.Choose(null, VoxelKernel.Register);
                    scene.AddPass(new RaylibInstancedRenderer());
                    Load();
                },
            });
        }
        else
        {
            var cpu = new CpuComputeDevice();
            VoxelKernel.Register(cpu);
            world.Compute = cpu;
            Load();
            new HeadlessHost().Run(world, WarmupFrames + MeasuredFrames + 10);
        }
        // Has to be read before Shutdown. The baseline reports zero although its stickmanCount is
        // one.
        s.Spawned = civilians == 0 ? 0 : StickmanManager.Instance?.GetComponentsInChildren<Stickman>().Count ?? 0;
        // Correct only for a full run, since the divisor is the planned number of frames and not
        // the number seen.
        s.Behaviour /= MeasuredFrames;
        s.Animation /= MeasuredFrames;
        s.Draw /= MeasuredFrames;
        s.Instanced /= MeasuredFrames;
        s.Ui /= MeasuredFrames;
        s.Frame /= MeasuredFrames;
        s.Bytes /= MeasuredFrames;
        world.Shutdown();
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
        return s;
    }

    /// <summary>
    /// Counts civilians by the type name of their current state, without its "StickmanState"
    /// prefix. Ordinal sorting gives the same order in each run, and a civilian without a state
    /// counts as "none".
    /// </summary>
    private static string States(World world)
    {
        var counts = new SortedDictionary<string, int>(StringComparer.Ordinal);
        var civilians = new List<StickmanSM>();
        world.FindObjectsByType(civilians);
        foreach (var sm in civilians)
        {
            string name = sm.CurrentState?.GetType().Name.Replace("StickmanState", "") ?? "none";
            counts[name] = counts.GetValueOrDefault(name) + 1;
        }
        return string.Join(", ", counts.Select(kv => $"{kv.Value} {kv.Key.ToLowerInvariant()}"));
    }
}
