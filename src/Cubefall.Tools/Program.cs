namespace Cubefall.Tools;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == SoundBaker.Command) return SoundBaker.Run(args[1..]);
        Console.Error.WriteLine("usage: Cubefall.Tools <command>");
        Console.Error.WriteLine("  " + SoundBaker.Command + " [folder]   write the game's sounds as WAV files (default assets/sounds)");
        return args.Length == 0 ? 2 : 0;
    }
}
