using Cubefall.Engine.Compute;
using Cubefall.Engine.Hosting;
using Cubefall.Engine.Input;
using Cubefall.Engine.Raylib;
using Cubefall.Engine.Storage;
using Cubefall.Game.Content;
using Cubefall.Game.Core;
using Cubefall.Game.Voxel;

namespace Cubefall;

public static class Program
{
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
        return Run(options);
    }

    public static int Run(CommandLineOptions options)
    {
        int seed = options.SeedGiven ? options.Seed : Environment.TickCount;
        var world = new World(seed);
        RunReport? report = null;
        try
        {
            world.Settings = SettingsStore.Open(options.DataDir ?? SettingsStore.DefaultDirectory());
            if (options.Level is { } level) world.Settings.SetInt("level", level);
            if (options.Autoplay) Log.Warning("--autoplay: the built-in player is not part of this build yet; input comes from the window or --script");

            var catalog = LevelCatalog.Load();
            GameScenes.Register(world, catalog);

            ScriptedInputSource? script = null;
            if (options.ScriptPath is { } scriptPath)
            {
                script = ScriptedInputSource.Load(scriptPath);
                script.TargetResolver = name => world.Ui.FindElementCenter(name);
            }

            report = new RunReport(world, seed);
            world.LoadSceneNow(SceneNames.Startup);
            if (options.Headless)
            {
                if (options.ScreenshotPath is not null) Log.Warning("--screenshot needs a window; ignored with --headless");
                world.InputSource = script;
                var cpu = new CpuComputeDevice();
                VoxelKernel.Register(cpu);
                world.Compute = cpu;
                new HeadlessHost().Run(world, options.Frames, report.Observe);
            }
            else
            {
                new RaylibHost().Run(world, new RaylibHostOptions
                {
                    MaxFrames = options.Frames,
                    ScreenshotPath = options.ScreenshotPath,
                    AfterFrame = report.Observe,
                    ConfigureRenderer = scene =>
                    {
                        world.Compute = GlComputeSelection.Choose(options.Compute, VoxelKernel.Register);
                        scene.AddPass(new RaylibInstancedRenderer());
                    },
                    WrapInput = script is null ? null : inner =>
                    {
                        script.Inner = inner;
                        return script;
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

        if (options.ReportPath is { } reportPath) report.Write(reportPath);
        return 0;
    }
}
