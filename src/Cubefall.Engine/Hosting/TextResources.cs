using Cubefall.Engine.Diagnostics;

namespace Cubefall.Engine.Hosting;

/// <summary>Text files of the assets folder, loaded by name.</summary>
public static class TextResources
{
    private static readonly string[] Extensions = { "", ".json", ".txt" };

    /// <summary>
    /// Loads "name" (e.g. "models/monster" or "levels/level1.json"): the exact relative path, else name + ".json",
    /// else name + ".txt". Null when missing; an unsafe name or a read failure is logged as a warning and gives null.
    /// </summary>
    public static string? Load(string name)
    {
        var status = Read(name, out var text, out var error);
        if (status == Status.Loaded) return text;
        if (status == Status.Unreadable) Log.Warning(error);
        return null;
    }

    /// <summary>Like <see cref="Load"/>, with the reason in <paramref name="error"/> when it returns false. Unsafe names are also logged.</summary>
    public static bool TryLoad(string name, out string text, out string error) =>
        Read(name, out text, out error) == Status.Loaded;

    private enum Status
    {
        Loaded,
        Refused,
        Missing,
        Unreadable,
    }

    private static Status Read(string name, out string text, out string error)
    {
        text = "";
        if (!AssetLocator.TryResolve(name, out var basePath, out error))
        {
            error = "text resource refused: " + error;
            Log.Warning(error);
            return Status.Refused;
        }
        foreach (var ext in Extensions)
        {
            var path = basePath + ext;
            if (!File.Exists(path)) continue;
            // The name with its extension is a different path: it may be a link of its own.
            if (ext.Length > 0 && !AssetLocator.TryResolve(name + ext, out _, out error))
            {
                error = "text resource refused: " + error;
                Log.Warning(error);
                return Status.Refused;
            }
            try
            {
                text = File.ReadAllText(path);
                error = "";
                return Status.Loaded;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                error = $"text resource '{name}': cannot read {path} ({ex.Message})";
                return Status.Unreadable;
            }
        }
        error = $"text resource '{name}' not found in {AssetLocator.Root} (tried as is, .json, .txt)";
        return Status.Missing;
    }

    /// <summary>Names of the files in an assets sub-folder (e.g. "levels"), sorted ordinally, as loadable names.</summary>
    public static IReadOnlyList<string> List(string folder, string extension)
    {
        if (!AssetLocator.TryResolve(folder, out var dir, out var error))
        {
            Log.Warning("text resource folder refused: " + error);
            return Array.Empty<string>();
        }
        if (!Directory.Exists(dir)) return Array.Empty<string>();
        var prefix = folder.Replace('\\', '/').TrimEnd('/');
        var ext = extension.Length == 0 || extension[0] == '.' ? extension : "." + extension;
        var files = new List<string>();
        foreach (var f in Directory.GetFiles(dir, "*" + ext))
            files.Add(prefix + "/" + Path.GetFileName(f));
        files.Sort(StringComparer.Ordinal);
        return files;
    }
}
