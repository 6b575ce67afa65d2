using System.Diagnostics.CodeAnalysis;

namespace Cubefall.Engine.Hosting;

/// <summary>Finds the assets folder and turns resource names into paths that cannot leave it.</summary>
public static class AssetLocator
{
    private static string? _root;

    /// <summary>
    /// The assets folder: "assets" next to the executable, else the first "assets" folder found walking up
    /// from it (a source checkout). Settable (tests, tools); setting null returns to detection.
    /// </summary>
    [AllowNull]
    public static string Root
    {
        get => _root ??= Detect();
        set => _root = value is null ? null : Path.TrimEndingDirectorySeparator(Path.GetFullPath(value));
    }

    private static string Detect()
    {
        var start = new DirectoryInfo(AppContext.BaseDirectory);
        for (var d = start; d is not null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "assets");
            if (Directory.Exists(candidate)) return Path.TrimEndingDirectorySeparator(Path.GetFullPath(candidate));
        }
        var fallback = Path.Combine(start.FullName, "assets");
        Log.Warning($"assets folder not found next to {start.FullName} or above it; using {fallback}.");
        return fallback;
    }

    /// <summary>
    /// The full path of the resource <paramref name="name"/> (relative, '/' or '\' separated) inside <see cref="Root"/>.
    /// Refuses names that could point outside it: empty, absolute or rooted, drive letters, ':' anywhere,
    /// ".." segments, or anything whose full path is not inside the root.
    /// </summary>
    public static bool TryResolve(string? name, out string fullPath, out string error)
    {
        fullPath = "";
        if (string.IsNullOrWhiteSpace(name))
        {
            error = "empty resource name";
            return false;
        }
        if (name.IndexOf('\0') >= 0 || name.IndexOf(':') >= 0 || Path.IsPathRooted(name) || name[0] is '/' or '\\')
        {
            error = $"resource name '{Printable(name)}' is not a relative path inside the assets folder";
            return false;
        }
        var normalized = name.Replace('\\', '/');
        foreach (var segment in normalized.Split('/'))
        {
            if (segment == "..")
            {
                error = $"resource name '{name}' climbs out of its folder with '..'";
                return false;
            }
        }

        var root = Root;
        string full;
        try
        {
            full = Path.GetFullPath(Path.Combine(root, normalized.Replace('/', Path.DirectorySeparatorChar)));
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = $"resource name '{Printable(name)}' is not a valid path ({ex.Message})";
            return false;
        }
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
            ? StringComparison.OrdinalIgnoreCase
            : StringComparison.Ordinal;
        var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, comparison))
        {
            error = $"resource name '{name}' is outside the assets folder";
            return false;
        }
        fullPath = full;
        error = "";
        return true;
    }

    private static string Printable(string s) => s.Replace("\0", "\\0", StringComparison.Ordinal);
}
