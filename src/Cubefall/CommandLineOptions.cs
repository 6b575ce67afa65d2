using System.Globalization;
using Cubefall.Game.Core;

namespace Cubefall;

/// <summary>The executable's options; <see cref="Parse"/> rejects anything else with one line.</summary>
public sealed class CommandLineOptions
{
    public const string Usage =
        "usage: cubefall [--headless] [--frames N] [--data-dir DIR] [--level N] [--autoplay] [--script FILE] " +
        "[--screenshot FILE] [--compute gl|cpu] [--seed N] [--report FILE] [--export-monster FILE] [--profiler] [--msaa 0|2|4] [--render-scale 50..100] [--bench [quick|levers|baseline]] [--fixed-step]";

    public bool Headless { get; private set; }
    public int? Frames { get; private set; }
    public string? DataDir { get; private set; }
    public int? Level { get; private set; }
    public bool Autoplay { get; private set; }
    public string? ScriptPath { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public string? Compute { get; private set; }
    public int Seed { get; private set; }
    public bool SeedGiven { get; private set; }
    public string? ReportPath { get; private set; }
    public string? ExportMonsterPath { get; private set; }
    public bool Help { get; private set; }
    /// <summary>Multisampling of the 3D view for this run (otherwise stored or picked for the renderer).</summary>
    public int? Msaa { get; private set; }
    /// <summary>Render scale in per cent for this run.</summary>
    public int? RenderScale { get; private set; }
    /// <summary>Run the frame benchmark instead of the game (--frames sets the play frames measured).</summary>
    public bool Bench { get; private set; }
    /// <summary>Window frames advance by a fixed 1/60 s instead of the measured time, so a window run repeats exactly.</summary>
    public bool FixedStep { get; private set; }
    /// <summary>With --bench: one synced run of our renderer and its phase table (for trying a lever).</summary>
    public bool BenchQuick { get; private set; }
    /// <summary>With --bench: each rendering lever measured on and off on one frozen moment of play.</summary>
    public bool BenchLevers { get; private set; }
    /// <summary>With --bench: the quick run with every lever off (4x MSAA, GL compute, full cubes, sky first).</summary>
    public bool BenchBaseline { get; private set; }
    /// <summary>Show the F3 frame profiler overlay from the first frame.</summary>
    public bool Profiler { get; private set; }

    public static CommandLineOptions Parse(IReadOnlyList<string> args)
    {
        var o = new CommandLineOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--autoplay": o.Autoplay = true; break;
                case "--profiler": o.Profiler = true; break;
                case "--fixed-step": o.FixedStep = true; break;
                case "--bench":
                    o.Bench = true;
                    if (i + 1 < args.Count && args[i + 1] is "quick" or "levers" or "baseline")
                    {
                        o.BenchQuick = args[i + 1] == "quick";
                        o.BenchLevers = args[i + 1] == "levers";
                        o.BenchBaseline = args[i + 1] == "baseline";
                        i++;
                    }
                    break;
                case "--msaa":
                    o.Msaa = Int(a, Value(args, ref i));
                    if (o.Msaa is not (0 or 2 or 4)) throw new OptionsException($"--msaa: expected 0, 2 or 4, got {o.Msaa}");
                    break;
                case "--render-scale":
                    o.RenderScale = Int(a, Value(args, ref i));
                    if (o.RenderScale is < 50 or > 100) throw new OptionsException($"--render-scale: expected 50 to 100 (per cent), got {o.RenderScale}");
                    break;
                case "-h" or "--help": o.Help = true; break;
                case "--frames": o.Frames = PositiveInt(a, Value(args, ref i)); break;
                case "--level":
                    o.Level = PositiveInt(a, Value(args, ref i));
                    if (o.Level > LevelManager.MaxLevel)
                        throw new OptionsException($"--level: must be at most {LevelManager.MaxLevel}, got {o.Level}");
                    break;
                case "--seed":
                    o.Seed = Int(a, Value(args, ref i));
                    o.SeedGiven = true;
                    break;
                case "--data-dir": o.DataDir = Value(args, ref i); break;
                case "--script": o.ScriptPath = Value(args, ref i); break;
                case "--screenshot": o.ScreenshotPath = Value(args, ref i); break;
                case "--report": o.ReportPath = Value(args, ref i); break;
                case "--export-monster": o.ExportMonsterPath = Value(args, ref i); break;
                case "--compute":
                    o.Compute = Value(args, ref i);
                    if (o.Compute is not ("gl" or "cpu")) throw new OptionsException($"--compute: expected gl or cpu, got '{o.Compute}'");
                    break;
                default: throw new OptionsException($"unknown option '{a}'");
            }
        }
        return o;
    }

    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new OptionsException($"{args[i]}: missing value");
        return args[++i];
    }

    private static int Int(string option, string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)
            ? v
            : throw new OptionsException($"{option}: expected a whole number, got '{text}'");

    private static int PositiveInt(string option, string text)
    {
        int v = Int(option, text);
        return v >= 1 ? v : throw new OptionsException($"{option}: must be at least 1, got {v}");
    }
}

public sealed class OptionsException : Exception
{
    public OptionsException(string message) : base(message)
    {
    }
}
