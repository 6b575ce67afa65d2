using Cubefall.Engine.Compute;
using Cubefall.Engine.Diagnostics;
using Cubefall.Engine.Hosting;
using Cubefall.Engine.Input;
using Cubefall.Engine.Raylib;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;
using Cubefall.Engine.Storage;
using Cubefall.Engine.UI;
using Cubefall.Game.Autoplay;
using Cubefall.Game.Content;
using Cubefall.Game.Core;
using Cubefall.Game.Options;
using Cubefall.Game.Photo;
using Cubefall.Game.Voxel;
using Cubefall.Game.Voxel.Records;

namespace Cubefall;

public static class Program
{
    /// <summary>Exit code when the run itself went well but --report could not be written.</summary>
    public const int ReportNotWritten = 5;

    public static int Main(string[] args)
    {
        CommandLineOptions options;
        try
        {
            options = CommandLineOptions.Parse(args);
        }
        catch (OptionsException ex)
        {
            Console.Error.WriteLine("cubefall: " + ex.Message);
            Console.Error.WriteLine(CommandLineOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLineOptions.Usage);
            return 0;
        }
        // Contact order in the physics follows HashCode, whose seed is otherwise random per process. Only the game's own
        // process reseeds it: a process that merely calls in here (the test runner) has hash tables built with its seed.
        // Reseeded before the warm-up thread starts, so no type it initialises can build a table under the old seed.
        if (options.SeedGiven && IsGameProcess) HashSeed.Set(unchecked((uint)options.Seed));
        // The menu shows for seconds before play: time enough to compile what the first blast needs.
        if (IsGameProcess) JitWarmup.Start();
        return options.Bench ? FrameBench.Run(options) : Run(options);
    }

    /// <summary>The run's quality when --msaa or --render-scale is given; the other value comes from the store or the renderer default.</summary>
    private static RenderQuality? QualityOverride(CommandLineOptions options, World world)
    {
        if (options.Msaa is null && options.RenderScale is null) return null;
        var stored = RenderQuality.Load(world.Settings, RenderQuality.Gpu);
        return new RenderQuality(options.Msaa ?? stored.Msaa, options.RenderScale ?? stored.RenderScalePercent);
    }

    private static bool IsGameProcess => System.Reflection.Assembly.GetEntryAssembly() == typeof(Program).Assembly;

    public static int Run(CommandLineOptions options)
    {
        int seed = options.SeedGiven ? options.Seed : Environment.TickCount;
        var world = new World(seed);
        RunReport? report = null;
        string? exportError = null;
        // Held for the whole run: a second game on the same folder plays from memory instead of overwriting.
        using var settings = SettingsStore.Open(options.DataDir ?? SettingsStore.DefaultDirectory(), exclusive: true);
        // Play saves on every hit; a frame must not wait for the disk. Disposing waits for the last write.
        settings.WriteInBackground = true;
        try
        {
            world.Settings = settings;
            if (options.Level is { } level) world.Settings.SetInt("level", level);

            // The player's options come first: the window opens with their size, mode and sync.
            GameOptions.Of(world);
            var catalog = LevelCatalog.Load();
            GameScenes.Register(world, catalog);

            ScriptedInputSource? script = null;
            if (options.ScriptPath is { } scriptPath)
            {
                script = ScriptedInputSource.Load(scriptPath);
                script.TargetResolver = name => world.Ui.FindElementCenter(name);
            }

            // The built-in player reads the scene and speaks through the same input a person uses.
            AutoPlayer? autoPlayer = options.Autoplay ? AutoPlayer.Create(world, script) : null;
            IInputSource? headlessInput = autoPlayer is not null ? autoPlayer : script;

            report = new RunReport(world, seed);
            var observe = ObserveAndExport(world, report, options, e => exportError = e);
            world.LoadSceneNow(SceneNames.Startup);
            if (options.Headless)
            {
                if (options.ScreenshotPath is not null) Log.Warning("--screenshot needs a window; ignored with --headless");
                world.InputSource = headlessInput;
                var cpu = new CpuComputeDevice();
                VoxelKernel.Register(cpu);
                world.Compute = cpu;
                new HeadlessHost().Run(world, options.Frames, observe);
            }
            else
            {
                new RaylibHost().Run(world, new RaylibHostOptions
                {
                    MaxFrames = options.Frames,
                    FixedFrameDelta = options.FixedStep ? HeadlessHost.FrameDelta : null,
                    ManageWindow = true,
                    ScreenshotPath = options.ScreenshotPath,
                    ShowProfiler = options.Profiler,
                    Quality = QualityOverride(options, world),
                    AfterFrame = observe,
                    ConfigureRenderer = scene =>
                    {
                        world.Compute = GlComputeSelection.Choose(options.Compute, VoxelKernel.Register, (VoxelAssets.ProgramName, VoxelDrawer.KernelName));
                        var cubes = new RaylibInstancedRenderer();
                        // Built before the first frame: a broken shader is reported at start and play never stalls on a compile.
                        cubes.Prepare(VoxelDrawer.VoxelDraw);
                        cubes.Prepare(CubeDraws.Boxes);
                        cubes.Prepare(CubeDraws.PackedCubes);
                        scene.AddPass(cubes);
                    },
                    WrapInput = script is null && autoPlayer is null ? null : inner =>
                    {
                        IInputSource top = inner;
                        if (script is not null)
                        {
                            script.Inner = inner;
                            top = script;
                        }
                        if (autoPlayer is null) return top;
                        autoPlayer.Inner = top;
                        return autoPlayer;
                    },
                });
            }
        }
        catch (DisplayUnavailableException ex)
        {
            Console.Error.WriteLine("cubefall: " + ex.Message);
            return 4;
        }
        catch (Exception ex) when (ex is LevelDataException or ScriptFormatException or FileNotFoundException or DirectoryNotFoundException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("cubefall: " + ex.Message);
            return 3;
        }

        int code = 0;
        if (options.ReportPath is { } reportPath && !report.TryWrite(reportPath, out var reportError))
        {
            Console.Error.WriteLine("cubefall: " + reportError);
            code = ReportNotWritten;
        }
        if (exportError is not null)
        {
            Console.Error.WriteLine("cubefall: --export-monster: " + exportError);
            code = 1;
        }
        return code;
    }

    /// <summary>
    /// The per-frame observer: the report, and on the run's last frame (the frame limit or a quit) the
    /// monster export, taken while the scene and its compute buffers still exist.
    /// </summary>
    private static Action ObserveAndExport(World world, RunReport report, CommandLineOptions options, Action<string> fail)
    {
        if (options.ExportMonsterPath is not { } path) return report.Observe;
        bool done = false;
        return () =>
        {
            report.Observe();
            if (done || !(world.QuitRequested || report.Frames == options.Frames)) return;
            done = true;
            if (MonsterFileExport.Export(world, path) is { } error) fail(error);
        };
    }
}
