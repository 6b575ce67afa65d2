/*
 * Synthesises the sound bank and writes each clip into one folder as a WAV file named after the
 * clip, replacing a file of that name.
 */
using Cubefall.Engine.Audio;
using Cubefall.Engine.Hosting;
using Cubefall.Game.Content;

namespace Cubefall.Tools;

/// <summary>bake-sounds [folder]: writes the synthesised game sounds as 16-bit WAV files (default assets/sounds).</summary>
public static class SoundBaker
{
    public const string Command = "bake-sounds";

    public static int Run(string[] args)
    {
        var folder = args.Length > 0 ? args[0] : Path.Combine(AssetLocator.Root, SoundBank.Folder);
        try
        {
            Directory.CreateDirectory(folder);
            foreach (var clip in SoundBank.Synthesize().All)
            {
                var path = Path.Combine(folder, clip.Name + ".wav");
                File.WriteAllBytes(path, WavCodec.Encode(clip));
                Console.WriteLine($"{path}: {clip.Length:0.00} s");
            }
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The first failed write ends the run with code 1, and the clips written before it
            // stay on disk.
            Console.Error.WriteLine($"{folder}: {ex.Message}");
            return 1;
        }
    }
}
