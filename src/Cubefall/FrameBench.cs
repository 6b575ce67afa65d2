/*
 * Measures frame times by letting a built-in player play the real game, and prints the results as
 * console tables. Run opens one window and calls RunOnce once or three times, depending on the
 * options. Each RunOnce builds a fresh world, stores every frame in arrays through a profiler
 * callback and, once the host returns, sorts the frames into groups held by a Result. Header,
 * Print and PrintOurs format those results. In a lever run the callback hands frames to LeverRun
 * instead, which switches one rendering setting at a time and keeps its own sums.
 */
using System.Globalization;
using Cubefall.Engine.Diagnostics;
using Cubefall.Engine.Raylib;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;
using Cubefall.Engine.Storage;
using Cubefall.Game.Autoplay;
using Cubefall.Game.City;
using Cubefall.Game.Civilians;
using Cubefall.Game.Content;
using Cubefall.Game.Core;
using Cubefall.Game.Enemy;
using Cubefall.Game.Player;
using Cubefall.Game.Voxel;

namespace Cubefall;

/// <summary>
/// The frame benchmark (<c>--bench</c>): level 1 in a 1280×720 window, seed 1, the built-in player from the menu
/// through blasts and limb losses, frames back to back. Three runs in one process: our renderer as the game runs
/// it (frame figures), the same with the GPU waited for at each drawing phase (the phase table), and the same
/// with raylib's DrawMeshInstanced drawing the monster (the reference, also synced).
/// </summary>
public static class FrameBench
{
    private const int Width = 1280;
    private const int Height = 720;
    /// <summary>
    /// Play frames left out before measuring starts; the callback and the later walks over the
    /// stored frames must apply the same count.
    /// </summary>
    private const int WarmupFrames = 10;
    // A level builds what it needs in its first seconds; allocations count from then on.
    private const int LevelSettleFrames = 180;
    /// <summary>
    /// A frame is a blast when the number of detached cubes rises by at least this many over the
    /// frame before.
    /// </summary>
    private const int BlastVoxels = 1000;
    /// <summary>
    /// A blast marks this many earlier frames as well as its own, so one seen at frame 100 marks 96
    /// to 100.
    /// </summary>
    private const int BlastWindow = 4;
    /// <summary>
    /// How long a shot, strike or loose cube keeps marking frames as event frames: one at frame 100
    /// marks 100 to 103.
    /// </summary>
    private const int EventFrames = 3;
    private const int SlowestShown = 10;

    /// <summary>
    /// Indexed by the number of a FramePhase, so the order has to follow that enum, and a name
    /// beyond FrameProfiler.PhaseCount would read past the per-phase arrays.
    /// </summary>
    private static readonly string[] PhaseNames =
        { "input", "fixed steps+physics", "updates", "animation", "voxel dispatch", "scene draw", "voxel draw", "particles", "ui build", "ui draw", "present", "idle", "other" };

    public static int Run(CommandLineOptions options)
    {
        // Interpolated numbers follow the current culture, so without this the decimal sign would
        // vary by machine. The default covers threads started later, the next line covers this
        // one.
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        Thread.CurrentThread.CurrentCulture = CultureInfo.InvariantCulture;
        int playFrames = options.Frames ?? 600;
        try
        {
            RaylibWindow.Open(Width, Height, "cubefall frame bench", msaa: false, resizable: false);
        }
        catch (DisplayUnavailableException ex)
        {
            Console.Error.WriteLine("cubefall: " + ex.Message);
            return 4;
        }
        // Entered only after the window has opened, so the finally closes it on every way out
        // below and is not reached when Open fails.
        try
        {
            if (options.BenchLevers)
            {
                var levers = new LeverRun();
                var run = RunOnce("levers", reference: false, sync: true, int.MaxValue / 8, options, levers);
                Header(run);
                levers.Print();
                return 0;
            }
            // Baseline takes the same path as quick and differs only in the flag handed to
            // RunOnce, so the two printed tables can be set side by side.
            if (options.BenchQuick || options.BenchBaseline)
            {
                var one = RunOnce("ours, synced", reference: false, sync: true, playFrames, options, baseline: options.BenchBaseline);
                Header(one);
                Console.WriteLine("phase (ms, play, synced) | mean    p50    p99    max");
                for (int i = 0; i < PhaseNames.Length; i++) Console.WriteLine($"{PhaseNames[i],-24} | {Row(one.Play.Phase((FramePhase)i))}");
                PrintOurs(one);
                return 0;
            }
            var ours = RunOnce("ours", reference: false, sync: false, playFrames, options);
            var oursSynced = RunOnce("ours, synced", reference: false, sync: true, playFrames, options);
            var reference = RunOnce("reference, synced", reference: true, sync: true, playFrames, options);
            Print(ours, oursSynced, reference);
        }
        finally
        {
            RaylibWindow.Close();
        }
        return 0;
    }

    /// <summary>
    /// The figures of one run. The callback in RunOnce adds to the counts, Menu, Play and
    /// PhaseBytes while frames pass; the blast, limb, steady, settled and slowest figures are
    /// worked out from the stored frames after the host returns.
    /// </summary>
    private sealed class Result
    {
        public required string Label;
        public string Renderer = "";
        public RenderQuality Quality;
        public string Compute = "";
        public readonly FrameStatistics Menu = new();
        public readonly FrameStatistics Play = new();
        /// <summary>
        /// Measured play frames without a blast or limb-loss mark. Event frames are still in here;
        /// the quiet and settled figures leave them out.
        /// </summary>
        public readonly FrameStatistics Steady = new();
        public readonly List<float> BlastFrames = new();
        public readonly List<float> LimbFrames = new();
        public int Blasts;
        public int LimbLosses;
        public long PlayFramesAllocating;
        public long QuietFrames;
        /// <summary>
        /// Inside this class the name hides the constant of the outer class, which is a length in
        /// frames; this one is a count of frames.
        /// </summary>
        public long EventFrames;
        public long EventFramesAllocating;
        public long EventAllocatedBytes;
        /// <summary>
        /// Sums the quiet frames only. The event frames that Steady also holds are booked under
        /// EventAllocatedBytes.
        /// </summary>
        public long SteadyAllocatedBytes;
        public long SteadyFramesAllocating;
        /// <summary>
        /// Quiet frames that lie more than LevelSettleFrames into an unbroken stretch of play.
        /// </summary>
        public long SettledFrames;
        public long SettledFramesAllocating;
        public long SettledBytes;
        public readonly long[] SettledPhaseBytes = new long[FrameProfiler.PhaseCount];
        public long VoxelsDetached;
        public long MaxVoxelsDrawn;
        public readonly long[] PhaseBytes = new long[FrameProfiler.PhaseCount];
        /// <summary>The phases of the slowest blast frame, and their means over the steady frames.</summary>
        public readonly double[] WorstBlastPhases = new double[FrameProfiler.PhaseCount];
        public readonly double[] SteadyPhases = new double[FrameProfiler.PhaseCount];
        public readonly List<SlowFrame> Slowest = new();
        public double PlayJitMs;
        public int PlayJitFrames;
        public float WorstJitMs;
        /// <summary>
        /// Index of the measured frame with the longest Other phase, or -1 when no play frame was
        /// measured.
        /// </summary>
        public int WorstOther = -1;
        public SlowFrame? WorstOtherFrame;
    }

    /// <summary>
    /// One row of the slowest-frames table. Kind holds the mark bits set in RunOnce, and Phases is
    /// the frame's own copy of its phase times in FramePhase order.
    /// </summary>
    private sealed record SlowFrame(int Index, float Ms, byte Kind, int Drawn, float Distance, int Collections, float JitMs, float[] Phases);

    /// <summary>
    /// Plays the game once and returns its figures. With levers the run ends when LeverRun has been
    /// through its list, otherwise after playFrames measured play frames or when the arrays are
    /// full.
    /// </summary>
    private static Result RunOnce(string label, bool reference, bool sync, int playFrames, CommandLineOptions options, LeverRun? levers = null, bool baseline = false)
    {
        var r = new Result { Label = label };
        RaylibSceneRenderer? sceneRenderer = null;
        // Each run gets its own settings folder, emptied first, so stored settings from another
        // run cannot change it. The label "ours, synced" becomes "ours-synced" in the folder name.
        var dir = Path.Combine(Path.GetTempPath(), "cubefall-bench-" + Environment.ProcessId + "-" + label.Replace(' ', '-').Replace(",", ""));
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        var world = new World(1);
        world.Settings = SettingsStore.Open(dir);
        world.Settings.WriteInBackground = true;
        world.Settings.SetInt("level", 1);
        GameScenes.Register(world, LevelCatalog.Load());
        var player = AutoPlayer.Create(world, null);
        world.LoadSceneNow(SceneNames.Startup);

        // Per frame, read when the profiler closes it: status and detached count as the frame left them.
        var frameMs = new float[playFrames * 4 + 4000];
        // Mark bits of each frame: 1 menu, 2 play, 4 blast, 8 limb loss, 16 event, 32 limb replay.
        // Bits 1 and 2 exclude each other; the rest can combine.
        var kind = new byte[frameMs.Length];
        var allocated = new long[frameMs.Length];
        // One row of PhaseCount values per frame in a flat array: phase ph of frame i is at i *
        // PhaseCount + ph.
        var phaseMs = new float[frameMs.Length * FrameProfiler.PhaseCount];
        var phaseBytes = new long[frameMs.Length * FrameProfiler.PhaseCount];
        // What a slow frame had besides its phases: cubes drawn, collections, methods the frame's thread compiled.
        var drawn = new int[frameMs.Length];
        var collections = new int[frameMs.Length];
        var jitMs = new float[frameMs.Length];
        var cameraDistance = new float[frameMs.Length];
        // Both counters run for the whole process, so their values are noted here and the callback
        // stores only the difference each frame made. The compile time is that of this thread
        // alone; methods compiled on background threads are not in it.
        int lastCollections = GC.CollectionCount(0);
        double lastJitMs = System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds;
        int frames = 0, play = 0, lastDetached = 0, lastDetachedSeen = 0;
        GameManager? manager = null;
        EnemyHealth? enemy = null;
        BodyStatus? body = null;
        VoxelBreaker? breaker = null;
        PlayerAttack? attack = null;
        int lastStrikes = 0, lastShots = 0, lastEvent = -1000;
        var lastParts = BodyStatus.BodyStatusEnum.None;
        world.Profiler.FrameCompleted += p =>
        {
            // Menu and loading frames take slots too, which is why the arrays are longer than the
            // play frames asked for: 600 play frames give 6400 slots. Frames beyond that are
            // dropped.
            if (frames >= frameMs.Length) return;
            // Each object is kept until it is destroyed, so the world is searched only after a
            // scene change or while the object does not exist yet.
            if (manager is null || manager.IsDestroyed) manager = world.FindFirstObjectByType<GameManager>();
            if (enemy is null || enemy.IsDestroyed) enemy = world.FindFirstObjectByType<EnemyHealth>();
            if (body is null || body.IsDestroyed) body = world.FindFirstObjectByType<BodyStatus>();
            // The baseline draws every record as a full cube, as before packing, and the reference gets every record
            // of the monster to draw with raylib: decided before the drawer starts.
            if ((baseline || reference) && world.FindFirstObjectByType<VoxelDrawer>() is { IsReady: false } fresh) fresh.compactDraw = false;
            if (breaker is null || breaker.IsDestroyed) breaker = world.FindFirstObjectByType<VoxelBreaker>();
            if (attack is null || attack.IsDestroyed) attack = world.FindFirstObjectByType<PlayerAttack>();
            // A missing breaker or weapon holder counts as zero, so their coming and going between
            // scenes can itself register as a change below.
            int strikes = breaker?.strikeCount ?? 0, shots = 0;
            if (attack?.weaponHolder is { } holder)
                for (int w = 0; w < holder.weapons.Count; w++) shots += holder.weapons[w].shotsFired;
            var status = manager?.gameStatus;
            byte k = status == GameManager.GameStatus.MENU ? (byte)1 : status == GameManager.GameStatus.PLAY ? (byte)2 : (byte)0;
            int detached = enemy?.detachedVoxels ?? 0;
            // A rise from 400 to 1500 is 1100 cubes and counts as a blast. The mark is also
            // written back into frames already stored, so a frame's kind is final only when the
            // run is over.
            if (detached - lastDetached >= BlastVoxels)
            {
                r.Blasts++;
                for (int b = Math.Max(0, frames - BlastWindow); b <= frames; b++) kind[b] |= 4;
                k |= 4;
            }
            // The count falls when the monster is gone or a new one starts at zero; only rises are
            // added, so the total spans every monster of the run.
            if (detached > lastDetached) r.VoxelsDetached += detached - lastDetached;
            lastDetached = detached;
            var parts = body?.status ?? BodyStatus.BodyStatusEnum.None;
            // Each change to a status other than None counts as one loss. A return to None, as
            // with a fresh monster, is no loss but is still remembered below.
            if (parts != lastParts && parts != BodyStatus.BodyStatusEnum.None)
            {
                r.LimbLosses++;
                k |= 8;
            }
            lastParts = parts;
            // A shot, a strike or a loose cube this frame: the game reacts (effects, texts, sounds) for a few frames.
            if (strikes != lastStrikes || shots != lastShots || detached != lastDetachedSeen) lastEvent = frames;
            lastStrikes = strikes;
            lastShots = shots;
            // lastDetached was already moved on before the event test, so that test needs its own
            // copy of the previous count.
            lastDetachedSeen = detached;
            // lastEvent starts at -1000, which keeps the first frames of the run from counting as
            // close to an event.
            if (frames - lastEvent <= EventFrames) k |= 16;
            if (Cubefall.Game.Replay.LimbReplay.IsPlayingIn(world)) k |= 32;
            kind[frames] |= k;
            frameMs[frames] = p.FrameMs(0);
            for (int ph = 0; ph < FrameProfiler.PhaseCount; ph++)
            {
                phaseMs[frames * FrameProfiler.PhaseCount + ph] = p.PhaseMs(0, (FramePhase)ph);
                phaseBytes[frames * FrameProfiler.PhaseCount + ph] = p.PhaseBytes(0, (FramePhase)ph);
            }
            allocated[frames] = p.Counter(0, FrameCounter.AllocatedBytes);
            drawn[frames] = (int)p.Counter(0, FrameCounter.VoxelsDrawn);
            // The distance stays 0 when there is no main camera or no monster.
            if (Cubefall.Engine.Rendering.Camera.GetMain(world) is { } cam && enemy is not null)
                cameraDistance[frames] = System.Numerics.Vector3.Distance(cam.Transform.Position, enemy.Transform.Position);
            // The generation 0 count also rises when a higher generation is collected, so this
            // covers collections of any generation.
            int gcs = GC.CollectionCount(0);
            collections[frames] = gcs - lastCollections;
            lastCollections = gcs;
            double jit = System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds;
            jitMs[frames] = (float)(jit - lastJitMs);
            lastJitMs = jit;
            r.MaxVoxelsDrawn = Math.Max(r.MaxVoxelsDrawn, p.Counter(0, FrameCounter.VoxelsDrawn));
            // Takes over once play has reached 60 frames. The return keeps play from rising
            // further, so the frame limit at the end of the callback does not cut the run short
            // and Step decides when to quit. Frames must still be counted here to keep the arrays
            // in step.
            if (levers is not null && (k & 2) != 0 && play >= WarmupFrames + 50)
            {
                if (levers.Step(world, sceneRenderer!, player, p)) world.Quit();
                frames++;
                return;
            }
            // play rises only on play frames, because the second test is skipped for others.
            // Warm-up play frames fall through to the menu test, fail it and are booked nowhere.
            // With 600 frames asked for, play values 11 to 610 are measured.
            if ((k & 2) != 0 && ++play > WarmupFrames)
            {
                r.Play.AddLast(p);
                for (int ph = 0; ph < FrameProfiler.PhaseCount; ph++) r.PhaseBytes[ph] += p.PhaseBytes(0, (FramePhase)ph);
            }
            else if ((k & 1) != 0) r.Menu.AddLast(p);
            frames++;
            if (play >= playFrames + WarmupFrames) world.Quit();
        };

        var host = new RaylibHost();
        // Set before the host runs, because the UI levers reach the UI renderer through it.
        if (levers is not null) levers.Host = host;
        // MaxFrames equals the array length, so a run that never reaches enough play still ends.
        // Outside the baseline, Quality stays null unless --msaa or --render-scale was given; if
        // only one was, the other becomes 0 samples or 100 per cent.
        host.Run(world, new RaylibHostOptions
        {
            Width = Width,
            Height = Height,
            Uncapped = true,
            SyncGpuPhases = sync,
            Audio = false,
            MaxFrames = frameMs.Length,
            Quality = baseline ? RenderQuality.Gpu : options.Msaa is null && options.RenderScale is null ? null
                : new RenderQuality(options.Msaa ?? 0, options.RenderScale ?? 100),
            ConfigureRenderer = scene =>
            {
                world.Compute = GlComputeSelection.Choose(baseline ? "gl" : options.Compute, VoxelKernel.Register);
                r.Compute = world.Compute.GetType().Name;
                sceneRenderer = scene;
                if (baseline) scene.SkyAfterOpaque = false;
                if (reference)
                {
                    scene.AddPass(new RaylibReferenceInstancedRenderer());
                }
                else
                {
                    var voxels = new RaylibInstancedRenderer();
                    if (baseline)
                    {
                        voxels.PointSprites = false;
                        voxels.DotBelowPixels = 0f;
                    }
                    scene.AddPass(voxels);
                    // A lever run holds both cube renderers, with raylib's switched off at first,
                    // so that one lever can swap them frame by frame. Enabling both would draw the
                    // cubes twice.
                    if (levers is not null)
                    {
                        levers.Voxels = voxels;
                        levers.Reference = new RaylibReferenceInstancedRenderer { Enabled = false };
                        scene.AddPass(levers.Reference);
                    }
                }
            },
            WrapInput = inner =>
            {
                // The built-in player sits between the host's input and the game and keeps the
                // real source in Inner, which LeverRun later puts in its place to stop the
                // playing.
                player.Inner = inner;
                return player;
            },
        });
        r.Renderer = host.RendererName;
        r.Quality = world.Quality;

        // Steady: play frames away from any blast or limb loss; blast and limb frames are judged against them.
        play = 0;
        int worstBlast = -1, levelPlay = 0;
        // This needs a second walk because blast marks reach back to frames already stored. play
        // was set back to 0, so the same warm-up frames are left out again.
        for (int i = 0; i < frames; i++)
        {
            // Length of the current unbroken stretch of play. Any frame outside play resets it, so
            // each level gets its own settling time.
            levelPlay = (kind[i] & 2) == 0 ? 0 : levelPlay + 1;
            if ((kind[i] & 2) == 0 || ++play <= WarmupFrames) continue;
            if (allocated[i] != 0) r.PlayFramesAllocating++;
            if ((kind[i] & 4) != 0)
            {
                r.BlastFrames.Add(frameMs[i]);
                if (worstBlast < 0 || frameMs[i] > frameMs[worstBlast]) worstBlast = i;
            }
            if ((kind[i] & 8) != 0) r.LimbFrames.Add(frameMs[i]);
            // 12 is the blast and limb-loss bits together. Such frames stop here, so the steady
            // median they are compared with does not contain them.
            if ((kind[i] & 12) != 0) continue;
            // Only the frame time goes in; the phase times are summed in SteadyPhases and turned
            // into means at the end.
            r.Steady.Add(frameMs[i], ReadOnlySpan<float>.Empty);
            for (int ph = 0; ph < FrameProfiler.PhaseCount; ph++) r.SteadyPhases[ph] += phaseMs[i * FrameProfiler.PhaseCount + ph];
            // Event frames have already been added to Steady; from here on they are kept apart so
            // that the quiet figures show allocations without any action.
            if ((kind[i] & 16) != 0)
            {
                r.EventFrames++;
                r.EventAllocatedBytes += allocated[i];
                if (allocated[i] != 0) r.EventFramesAllocating++;
                continue;
            }
            r.QuietFrames++;
            r.SteadyAllocatedBytes += allocated[i];
            if (allocated[i] != 0) r.SteadyFramesAllocating++;
            // The first 180 frames of a stretch count as quiet but not as settled; frame 181 is
            // the first that can be.
            if (levelPlay <= LevelSettleFrames) continue;
            r.SettledFrames++;
            r.SettledBytes += allocated[i];
            if (allocated[i] != 0) r.SettledFramesAllocating++;
            for (int ph = 0; ph < FrameProfiler.PhaseCount; ph++) r.SettledPhaseBytes[ph] += phaseBytes[i * FrameProfiler.PhaseCount + ph];
        }
        // Indices of the play frames after warm-up, by the same rule as the walk above. Indices
        // are sorted below rather than times, so each frame's other figures can still be looked
        // up.
        var measured = new List<int>();
        for (int i = 0, n = 0; i < frames; i++)
            if ((kind[i] & 2) != 0 && ++n > WarmupFrames) measured.Add(i);
        foreach (int i in measured)
        {
            r.PlayJitMs += jitMs[i];
            if (jitMs[i] > 0f) r.PlayJitFrames++;
            r.WorstJitMs = Math.Max(r.WorstJitMs, jitMs[i]);
            float other = phaseMs[i * FrameProfiler.PhaseCount + (int)FramePhase.Other];
            if (r.WorstOther < 0 || other > phaseMs[r.WorstOther * FrameProfiler.PhaseCount + (int)FramePhase.Other]) r.WorstOther = i;
        }
        if (r.WorstOther >= 0)
            r.WorstOtherFrame = new SlowFrame(r.WorstOther, frameMs[r.WorstOther], kind[r.WorstOther], drawn[r.WorstOther], cameraDistance[r.WorstOther], collections[r.WorstOther], jitMs[r.WorstOther],
                phaseMs.AsSpan(r.WorstOther * FrameProfiler.PhaseCount, FrameProfiler.PhaseCount).ToArray());
        // Comparing b with a puts the longest frame first, so the loop below takes the top ten or
        // however many there are.
        measured.Sort((a, b) => frameMs[b].CompareTo(frameMs[a]));
        for (int s = 0; s < Math.Min(SlowestShown, measured.Count); s++)
        {
            int i = measured[s];
            var phases = new float[FrameProfiler.PhaseCount];
            Array.Copy(phaseMs, i * FrameProfiler.PhaseCount, phases, 0, phases.Length);
            r.Slowest.Add(new SlowFrame(i, frameMs[i], kind[i], drawn[i], cameraDistance[i], collections[i], jitMs[i], phases));
        }
        for (int ph = 0; ph < FrameProfiler.PhaseCount; ph++)
        {
            // With no steady frames the sums are 0 and the divisor becomes 1, which gives 0
            // instead of NaN. Without a blast, WorstBlastPhases keeps its zeros.
            r.SteadyPhases[ph] /= Math.Max(1, r.Steady.Frames);
            if (worstBlast >= 0) r.WorstBlastPhases[ph] = phaseMs[worstBlast * FrameProfiler.PhaseCount + ph];
        }
        // The settings write into the folder in the background, so they are closed before it is
        // deleted.
        world.Settings.Dispose();
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
        return r;
    }

    /// <summary>
    /// Combines the three runs: phase times come from the two synced runs, because only there the
    /// GPU is waited for at each phase, and the frame figures come from the unsynced one.
    /// </summary>
    private static void Print(Result ours, Result synced, Result reference)
    {
        Header(ours);
        Console.WriteLine("phase (ms, play)       | ours synced: mean    p50    p99    max | reference synced: mean    p50    p99    max");
        Console.WriteLine("-----------------------|----------------------------------------|---------------------------------------------");
        for (int i = 0; i < PhaseNames.Length; i++)
        {
            var a = synced.Play.Phase((FramePhase)i);
            var b = reference.Play.Phase((FramePhase)i);
            Console.WriteLine($"{PhaseNames[i],-22} | {Row(a)} | {Row(b),44}");
        }
        Console.WriteLine($"{"frame",-22} | {Row(synced.Play.Frame())} | {Row(reference.Play.Frame()),44}");
        Console.WriteLine();
        PrintOurs(ours);
        // Reference over ours, so a higher figure means our renderer is faster: 6.00 ms against
        // 2.00 ms prints 3.00.
        double vo = synced.Play.Phase(FramePhase.VoxelDraw).Mean, vr = reference.Play.Phase(FramePhase.VoxelDraw).Mean;
        Console.WriteLine($"voxel draw ref / ours  | {vr:0.00} ms / {vo:0.00} ms = {Ratio(vr, vo)}   (target >= 3)");
    }

    private static void Header(Result ours)
    {
        Console.WriteLine($"frame bench: level 1, seed 1, {Width}x{Height}, renderer '{ours.Renderer}', quality msaa {ours.Quality.Msaa}x, " +
                          $"render scale {ours.Quality.RenderScalePercent} %, compute {ours.Compute}, {Environment.ProcessorCount} cores");
        Console.WriteLine($"play frames measured: {ours.Play.Frames} (after {WarmupFrames} warm-up), menu frames {ours.Menu.Frames}, " +
                          $"blasts of {BlastVoxels}+ cubes {ours.Blasts}, limb losses {ours.LimbLosses}, cubes detached {ours.VoxelsDetached}, most voxels drawn {ours.MaxVoxelsDrawn}");
        Console.WriteLine();
    }

    private static void PrintOurs(Result ours)
    {
        var play = ours.Play.Frame();
        var menu = ours.Menu.Frame();
        var steady = ours.Steady.Frame();
        Console.WriteLine($"ours as the game runs  | menu mean {menu.Mean:0.00} ms ({Fps(menu.Mean)} fps); play mean {play.Mean:0.00} ms ({Fps(play.Mean)} fps), " +
                          $"p50 {play.P50:0.00}, p99 {play.P99:0.00}, max {play.Max:0.00}");
        Console.WriteLine($"play p99 / p50         | {play.P99 / play.P50:0.00}   (target <= 1.5)");
        // Max throws on an empty list, so a run without blasts or limb losses reports 0.
        double blastWorst = ours.BlastFrames.Count == 0 ? 0 : ours.BlastFrames.Max();
        double limbWorst = ours.LimbFrames.Count == 0 ? 0 : ours.LimbFrames.Max();
        Console.WriteLine($"blast frame / steady   | worst of {ours.BlastFrames.Count} blast frames {blastWorst:0.00} ms / steady p50 {steady.P50:0.00} ms = {Ratio(blastWorst, steady.P50)}   (target <= 1.2)");
        var phases = new System.Text.StringBuilder();
        // Lists a phase when it reaches 0.5 ms in either the worst blast frame or the steady mean,
        // so one that matters on only one side still shows both numbers.
        for (int i = 0; i < PhaseNames.Length; i++)
            if (ours.WorstBlastPhases[i] >= 0.5 || ours.SteadyPhases[i] >= 0.5)
                phases.Append(PhaseNames[i]).Append(' ').Append(ours.WorstBlastPhases[i].ToString("0.0", CultureInfo.InvariantCulture))
                    .Append(" (").Append(ours.SteadyPhases[i].ToString("0.0", CultureInfo.InvariantCulture)).Append("); ");
        Console.WriteLine($"worst blast by phase   | {phases}  (ms, steady mean in brackets)");
        Console.WriteLine($"limb-loss frame/steady | worst of {ours.LimbFrames.Count} {limbWorst:0.00} ms / {steady.P50:0.00} ms = {Ratio(limbWorst, steady.P50)}");
        Console.WriteLine($"allocations            | quiet play frames (no shot, strike or loose cube within {EventFrames} frames) allocating: " +
                          $"{ours.SteadyFramesAllocating} of {ours.QuietFrames} ({ours.SteadyAllocatedBytes} bytes in all)");
        Console.WriteLine($"                       | frames with a shot or strike allocating: {ours.EventFramesAllocating} of {ours.EventFrames} " +
                          $"({ours.EventAllocatedBytes} bytes); any play frame: {ours.PlayFramesAllocating}");
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < PhaseNames.Length; i++)
            if (ours.PhaseBytes[i] != 0) sb.Append(PhaseNames[i]).Append(' ').Append(ours.PhaseBytes[i]).Append("; ");
        Console.WriteLine($"bytes by phase (play)  | {(sb.Length == 0 ? "none" : sb.ToString())}");
        sb.Clear();
        for (int i = 0; i < PhaseNames.Length; i++)
            if (ours.SettledPhaseBytes[i] != 0) sb.Append(PhaseNames[i]).Append(' ').Append(ours.SettledPhaseBytes[i]).Append("; ");
        Console.WriteLine($"steady allocations     | quiet frames after a level's first {LevelSettleFrames / 60} s allocating: {ours.SettledFramesAllocating} of {ours.SettledFrames} " +
                          $"(mean {(ours.SettledFrames == 0 ? 0 : (double)ours.SettledBytes / ours.SettledFrames).ToString("0.0", CultureInfo.InvariantCulture)} B/frame); by phase: {(sb.Length == 0 ? "none" : sb.ToString())}");
        Console.WriteLine($"compiling in play      | {ours.PlayJitMs:0.0} ms on the frame's thread over {ours.PlayJitFrames} frames, worst frame {ours.WorstJitMs:0.0} ms");
        Console.WriteLine("slowest play frames    | frame  ms     kind        cubes drawn  camera to monster  gen0+ GCs  JIT ms (frame's thread) | phases >= 1 ms");
        // The frame with the longest Other phase is added as a last row, out of order, and may
        // repeat one of the rows above it.
        foreach (var f in ours.WorstOtherFrame is null ? ours.Slowest : ours.Slowest.Append(ours.WorstOtherFrame))
        {
            sb.Clear();
            for (int i = 0; i < PhaseNames.Length; i++)
                if (f.Phases[i] >= 1f) sb.Append(PhaseNames[i]).Append(' ').Append(f.Phases[i].ToString("0.0", CultureInfo.InvariantCulture)).Append("; ");
            string what = ((f.Kind & 4) != 0 ? "blast " : "") + ((f.Kind & 8) != 0 ? "limb " : "") + ((f.Kind & 16) != 0 ? "event " : "") + ((f.Kind & 32) != 0 ? "replay" : "");
            Console.WriteLine($"                       | {f.Index,5} {f.Ms,6:0.0} {what,-17} {f.Drawn,8} {f.Distance,10:0.0} m {f.Collections,9} {f.JitMs,10:0.0} | {sb}");
        }
    }

    /// <summary>
    /// Each lever measured on one frozen moment of play (time scale 0, the player's input cut), its two settings
    /// alternating frame by frame with the GPU synced, so the machine's drift falls on both alike.
    /// </summary>
    private sealed class LeverRun
    {
        /// <summary>
        /// Frames each side of a lever gets. A lever therefore lasts 80 frames, of which the first
        /// four are not booked, leaving 38 per side.
        /// </summary>
        private const int FramesPerSide = 40;
        /// <summary>
        /// Apply sets side a when its last argument is true and side b when it is false.
        /// </summary>
        private readonly (string Name, Action<World, RaylibSceneRenderer, bool> Apply)[] _levers;

        public LeverRun()
        {
            // Apply runs before every frame with the sides taking turns, so an entry has to set
            // each switch it compares in both directions. It also pins switches that would blur
            // the result, as the full-cube entry does with point sprites and dots. The lambdas
            // read Voxels, Reference and Host only when applied, so those can be set after
            // construction.
            _levers = new (string, Action<World, RaylibSceneRenderer, bool>)[]
            {
            ("MSAA 4x (a) vs off (b)", (w, s, a) => w.Quality = new RenderQuality(a ? 4 : 0, 100)),
            ("MSAA 2x (a) vs off (b)", (w, s, a) => w.Quality = new RenderQuality(a ? 2 : 0, 100)),
            ("render scale 100 % (a) vs 75 % (b)", (w, s, a) => w.Quality = new RenderQuality(0, a ? 100 : 75)),
            ("render scale 100 % (a) vs 50 % (b)", (w, s, a) => w.Quality = new RenderQuality(0, a ? 100 : 50)),
            ("sky first (a) vs sky after opaque (b)", (w, s, a) => s.SkyAfterOpaque = !a),
            ("opaque nearest first (a) vs unsorted (b)", (w, s, a) => s.SortOpaque = a),
            ("full lit program (a) vs cheapest per draw (b)", (w, s, a) => s.LitVariants = !a),
            ("every cube, full cube (a) vs packed, three faces (b)", (w, s, a) => { SetCompact(w, !a); Voxels!.PointSprites = false; Voxels.DotBelowPixels = 0f; }),
            ("packed, three faces (a) vs packed, point sprites (b)", (w, s, a) => { Voxels!.PointSprites = !a; Voxels.DotBelowPixels = 0f; }),
            ("packed, three faces (a) vs dots under 2.5 px (b)", (w, s, a) => Voxels!.DotBelowPixels = a ? 0f : RaylibInstancedRenderer.SoftwareDotBelowPixels),
            ("sealed faces drawn (a) vs left out (b)", (w, s, a) => Voxels!.SkipSealedFaces = !a),
            ("sealed faces drawn (a) vs left out (b), no dots", (w, s, a) => { Voxels!.SkipSealedFaces = !a; Voxels.DotBelowPixels = 0f; }),
            ("raylib DrawMeshInstanced (a) vs ours (b), same cubes", (w, s, a) => { Reference!.Enabled = a; Voxels!.Enabled = !a; }),
            ("city boxes and crowds drawn (a) vs hidden (b)", (w, s, a) => ShowBoxes(w, a)),
            ("labels composed once (a) vs drawn every frame (b)", (w, s, a) => Host!.UiRenderer!.ComposeLabels = a),
            ("dimmer cut in hole boxes (a) vs everywhere (b)", (w, s, a) => Host!.UiRenderer!.SplitCutOverlays = a),
            ("UI shapes without texture fetch (a) vs with (b)", (w, s, a) => Host!.UiRenderer!.SolidShapeShader = a),
            ("large opaque UI shapes unblended (a) vs blended (b)", (w, s, a) => Host!.UiRenderer!.UnblendedOpaqueShapes = a),
            };
            // All sums are indexed by lever and side, with side 0 for a and 1 for b; _n holds how
            // many frames went into each.
            _sum = new double[_levers.Length, 2];
            _draw = new double[_levers.Length, 2];
            _voxel = new double[_levers.Length, 2];
            _ui = new double[_levers.Length, 2];
            _n = new int[_levers.Length, 2];
        }
        private readonly double[,] _sum;
        private readonly double[,] _draw;
        private readonly double[,] _voxel;
        private readonly double[,] _ui;
        private readonly int[,] _n;
        private readonly List<BoxBatch> _boxes = new();
        private readonly List<StickmanRenderer> _crowds = new();

        public RaylibHost? Host { get; set; }

        public RaylibInstancedRenderer? Voxels { get; set; }
        public RaylibReferenceInstancedRenderer? Reference { get; set; }
        /// <summary>
        /// Frames since the freeze, or -1 before the first call of Step. The lever and the side
        /// both follow from it.
        /// </summary>
        private int _step = -1;
        /// <summary>
        /// The side set up for the frame now being drawn, which is the frame the next call of Step
        /// books.
        /// </summary>
        private bool _lastA;


        /// <summary>
        /// Puts every switch the levers touch back to a common state. Step calls it after a lever's
        /// last frame, because the lever ends on side b and would otherwise carry that setting into
        /// the next comparison.
        /// </summary>
        private void Defaults(World w, RaylibSceneRenderer s)
        {
            w.Quality = RenderQuality.Software;
            s.SkyAfterOpaque = true;
            s.SortOpaque = false;
            s.LitVariants = true;
            SetCompact(w, true);
            ShowBoxes(w, true);
            if (Voxels is not null)
            {
                Voxels.PointSprites = false;
                Voxels.SkipSealedFaces = true;
                Voxels.DotBelowPixels = RaylibInstancedRenderer.SoftwareDotBelowPixels;
                Voxels.Enabled = true;
            }
            if (Reference is not null) Reference.Enabled = false;
            if (Host?.UiRenderer is { } ui)
            {
                ui.ComposeLabels = true;
                ui.SplitCutOverlays = true;
                ui.SolidShapeShader = true;
                ui.UnblendedOpaqueShapes = true;
            }
        }

        /// <summary>The box draws besides the monster's: the city's props and fragments, and the crowds.</summary>
        private void ShowBoxes(World w, bool on)
        {
            // Only enabled components are found: hiding collects them, showing enables those hidden.
            if (!on)
            {
                // Hiding twice in a row would empty the lists, find nothing because the components
                // are already disabled, and so lose them. The alternating sides put a show between
                // two hides.
                _boxes.Clear();
                _crowds.Clear();
                w.FindObjectsByType(_boxes);
                w.FindObjectsByType(_crowds);
            }
            foreach (var b in _boxes) b.Enabled = on;
            foreach (var c in _crowds) c.Enabled = on;
        }

        private static void SetCompact(World w, bool on)
        {
            var d = w.FindFirstObjectByType<VoxelDrawer>();
            if (d is not null) d.compactDraw = on;
        }

        /// <summary>Books the frame just finished and sets up the next; true when every lever is done.</summary>
        public bool Step(World world, RaylibSceneRenderer scene, AutoPlayer player, FrameProfiler p)
        {
            // The first call books nothing, since the frame just finished ran without a lever. It
            // stops time and hands input back to the real source, so the following frames show the
            // same scene.
            if (_step < 0)
            {
                world.Time.TimeScale = 0f;
                world.InputSource = player.Inner;
            }
            else
            {
                // With 80 frames a lever, step 79 still belongs to lever 0 and step 80 opens lever
                // 1.
                int lever = _step / (2 * FramesPerSide);
                // The first frames after a switch settle buffers; skip two of each side.
                if (_step % (2 * FramesPerSide) >= 4)
                {
                    // _lastA was set by the call before, so it tells which side the finished frame
                    // was drawn with; it must be read before it is changed below.
                    int side = _lastA ? 0 : 1;
                    _sum[lever, side] += p.FrameMs(0);
                    // Scene and voxel draw together, because some levers move work from one to the
                    // other. Print takes the voxel part off again to show the scene alone.
                    _draw[lever, side] += p.PhaseMs(0, FramePhase.SceneDraw) + p.PhaseMs(0, FramePhase.VoxelDraw);
                    _voxel[lever, side] += p.PhaseMs(0, FramePhase.VoxelDraw);
                    _ui[lever, side] += p.PhaseMs(0, FramePhase.UiDraw);
                    _n[lever, side]++;
                }
                if (_step % (2 * FramesPerSide) == 2 * FramesPerSide - 1) Defaults(world, scene);
            }
            _step++;
            // Worked out after the step has moved on, so the new setting belongs to the frame
            // about to be drawn. Past the last lever nothing is applied and the caller quits the
            // world.
            int next = _step / (2 * FramesPerSide);
            if (next >= _levers.Length) return true;
            _lastA = _step % 2 == 0;
            _levers[next].Apply(world, scene, _lastA);
            return false;
        }

        public void Print()
        {
            Console.WriteLine("lever (one frozen moment of play, alternating frames) | frame a  | frame b  | a / b | scene+voxel draw a |     b | voxel draw a |     b | a / b | scene draw a / b | ui draw a |     b | a / b");
            Console.WriteLine("------------------------------------------------------|----------|----------|-------|--------------------|-------|--------------|-------|-------|------------------|-----------|-------|------");
            for (int i = 0; i < _levers.Length; i++)
            {
                // A side without booked frames divides 0 by 1 and shows 0.00. In the a / b columns
                // a value above 1 means side b took less time.
                double a = _sum[i, 0] / Math.Max(1, _n[i, 0]), b = _sum[i, 1] / Math.Max(1, _n[i, 1]);
                double da = _draw[i, 0] / Math.Max(1, _n[i, 0]), db = _draw[i, 1] / Math.Max(1, _n[i, 1]);
                double va = _voxel[i, 0] / Math.Max(1, _n[i, 0]), vb = _voxel[i, 1] / Math.Max(1, _n[i, 1]);
                double ua = _ui[i, 0] / Math.Max(1, _n[i, 0]), ub = _ui[i, 1] / Math.Max(1, _n[i, 1]);
                Console.WriteLine($"{_levers[i].Name,-53} | {a,8:0.00} | {b,8:0.00} | {Ratio(a, b),5} | {da,18:0.00} | {db,5:0.00} | {va,12:0.00} | {vb,5:0.00} | {Ratio(va, vb),5} | {Ratio(da - va, db - vb),16} | {ua,9:0.00} | {ub,5:0.00} | {Ratio(ua, ub),5}");
            }
        }
    }

    /// <summary>
    /// Four numbers of six characters and three spaces make 27, padded on the left to 38 to fill
    /// the wider column under the headings.
    /// </summary>
    private static string Row(FrameStatistics.Summary s) => $"{s.Mean,6:0.00} {s.P50,6:0.00} {s.P99,6:0.00} {s.Max,6:0.00}".PadLeft(38);
    private static string Fps(double ms) => ms > 0 ? (1000.0 / ms).ToString("0.0", CultureInfo.InvariantCulture) : "-";
    /// <summary>
    /// A divisor of zero or below prints a dash. The scene column needs this too, as its divisor is
    /// a difference of two means.
    /// </summary>
    private static string Ratio(double a, double b) => b > 0 ? (a / b).ToString("0.00", CultureInfo.InvariantCulture) : "-";
}
