namespace Cubefall.Tools;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: Cubefall.Tools <command>");
        return args.Length == 0 ? 2 : 0;
    }
}
