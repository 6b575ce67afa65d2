using System.Diagnostics.CodeAnalysis;
using Cubefall.Engine.Diagnostics;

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
    /// ".." segments, or anything whose full path, with symbolic links followed, is not inside the root.
    /// </summary>
    public static bool TryResolve(string? name, out string fullPath, out string error)
    {
        fullPath = "";
        if (string.IsNullOrWhiteSpace(name))
        {
            error = "empty resource name";
            return false;
        }
        if (name.Contains('\0', StringComparison.Ordinal) || name.Contains(':', StringComparison.Ordinal) || Path.IsPathRooted(name) || name[0] is '/' or '\\')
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
        // The name stays inside; a symbolic link on the way may still lead out. Compare where both really are.
        string real, realRoot;
        try
        {
            real = RealPath(full);
            realRoot = RealPath(root);
        }
        catch (IOException ex)
        {
            error = $"resource name '{name}' cannot be followed ({ex.Message})";
            return false;
        }
        var realPrefix = realRoot.EndsWith(Path.DirectorySeparatorChar) ? realRoot : realRoot + Path.DirectorySeparatorChar;
        if (!real.StartsWith(realPrefix, comparison))
        {
            error = $"resource name '{name}' leads through a link to {real}, outside the assets folder";
            return false;
        }
        fullPath = full;
        error = "";
        return true;
    }

    private const int MaxLinks = 40;

    /// <summary>
    /// <paramref name="fullPath"/> with every symbolic link (or junction) on it followed, one segment at a time so
    /// that ".." inside a link's target climbs from where the link really points. Segments that do not exist are
    /// kept as they are.
    /// </summary>
    internal static string RealPath(string fullPath)
    {
        var pending = new Stack<string>();
        string current = Path.GetPathRoot(fullPath) ?? "";
        PushSegments(pending, fullPath[current.Length..]);
        int links = 0;
        while (pending.Count > 0)
        {
            var segment = pending.Pop();
            if (segment.Length == 0 || segment == ".") continue;
            if (segment == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }
            var next = Path.Combine(current, segment);
            string? target;
            try
            {
                target = new FileInfo(next).LinkTarget;
            }
            catch (UnauthorizedAccessException)
            {
                // Unreadable is not a link we could follow; opening it will fail on its own.
                target = null;
            }
            if (target is null)
            {
                current = next;
                continue;
            }
            if (++links > MaxLinks) throw new IOException($"more than {MaxLinks} symbolic links");
            if (Path.IsPathRooted(target))
            {
                current = Path.GetPathRoot(target) ?? current;
                target = target[current.Length..];
            }
            PushSegments(pending, target);
        }
        return current;
    }

    private static void PushSegments(Stack<string> pending, string path)
    {
        var parts = path.Split(new[] { Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar });
        for (int i = parts.Length - 1; i >= 0; i--) pending.Push(parts[i]);
    }

    private static string Printable(string s) => s.Replace("\0", "\\0", StringComparison.Ordinal);
}
