/*
 * Turns the first command-line word into one of two jobs that write asset files: voxel models
 * baked from the monsters, or the game's sounds. Main picks the job and maps what it throws to an
 * exit code: 2 for bad usage, 3 for bad monster data. Bake reads its whole option list before it
 * creates the folder or writes a file, so a wrong option leaves the disk as it was.
 */
using System.Diagnostics;
using System.Globalization;
using Cubefall.Engine.Hosting;
using Cubefall.Game.Enemy;
using Cubefall.Game.Voxel;

namespace Cubefall.Tools;

public static class Program
{
    private const string Usage =
        "usage: Cubefall.Tools bake [--model NAME] [--voxel-size S] [--out DIR]\n" +
        "  bake   voxelises the monsters of assets/monsters into voxel model files (default: every one into assets/models);\n" +
        "         --model takes a monster's name or its model file's name\n" +
        "usage: Cubefall.Tools " + SoundBaker.Command + " [folder]\n" +
        "  " + SoundBaker.Command + "   writes the game's sounds as WAV files (default: assets/sounds)";

    public static int Main(string[] args)
    {
        // The length test comes first, so args[0] is not read on an empty command line. Asking for
        // help returns 0, giving no command returns 2.
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            Console.Error.WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }
        try
        {
            return args[0] switch
            {
                "bake" => Bake(args[1..]),
                SoundBaker.Command => SoundBaker.Run(args[1..]),
                _ => Fail($"unknown command '{args[0]}'"),
            };
        }
        catch (ArgumentException ex)
        {
            return Fail(ex.Message);
        }
        catch (MonsterDataException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 3;
        }
    }

    private static int Bake(string[] args)
    {
        string? model = null;
        float? size = null;
        string outDir = Path.Combine(AssetLocator.Root, "models");
        for (int i = 0; i < args.Length; i++)
        {
            // Moves i on to the value, so the loop does not read it as the next option: with --out
            // at i = 0 it returns args[1] and leaves i at 1. On a missing value i has not moved,
            // so the message names the option.
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]}: missing value");
            switch (args[i])
            {
                case "--model": model = Value(); break;
                case "--out": outDir = Value(); break;
                case "--voxel-size":
                    var text = Value();
                    // Written as !(s > 0f) so that NaN, which TryParse accepts, is refused along
                    // with zero and negative numbers.
                    if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !(s > 0f))
                        throw new ArgumentException($"--voxel-size: expected a positive number, got '{text}'");
                    size = s;
                    break;
                default: throw new ArgumentException($"unknown option '{args[i]}'");
            }
        }
        var bodies = new List<MonsterBody>();
        if (model is null) bodies.AddRange(MonsterBody.All);
        else bodies.Add(MonsterCatalog.Body(model) ?? MonsterBody.ForModel(model) ?? throw new ArgumentException($"--model: no monster called '{model}'"));

        Directory.CreateDirectory(outDir);
        foreach (var body in bodies)
        {
            var clock = Stopwatch.StartNew();
            var records = MonsterBake.Bake(body, size);
            var path = Path.Combine(outDir, body.ModelName + ".json");
            File.WriteAllText(path, JsonHelper.ToJson(records));
            Console.WriteLine($"{path}: {records.Length} voxels of {size ?? body.VoxelSize} units, {body.Bones.Count} bones, {clock.ElapsedMilliseconds} ms");
        }
        return 0;
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine("Cubefall.Tools: " + message);
        Console.Error.WriteLine(Usage);
        return 2;
    }
}
