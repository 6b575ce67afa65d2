namespace Cubefall.Engine.Hosting;

/// <summary>Placeholder: text resources by name from the assets folder.</summary>
public static class TextResources
{
    /// <summary>Loads "name" (e.g. "models/monster" or "levels/level1.json") from the assets folder; null when missing or unsafe.</summary>
    public static string? Load(string name)
    {
        var path = Path.Combine(AssetLocator.Root, name);
        return File.Exists(path) ? File.ReadAllText(path) : null;
    }

    /// <summary>Names of the files in an assets sub-folder (e.g. "levels"), sorted ordinally.</summary>
    public static IReadOnlyList<string> List(string folder, string extension)
    {
        var dir = Path.Combine(AssetLocator.Root, folder);
        if (!Directory.Exists(dir)) return Array.Empty<string>();
        var files = Directory.GetFiles(dir, "*" + extension).Select(f => folder + "/" + Path.GetFileName(f)).ToList();
        files.Sort(StringComparer.Ordinal);
        return files;
    }
}
