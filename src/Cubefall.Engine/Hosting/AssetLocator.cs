namespace Cubefall.Engine.Hosting;

/// <summary>Placeholder: finds the assets folder.</summary>
public static class AssetLocator
{
    /// <summary>The assets folder: next to the executable, else the first "assets" folder found walking up.</summary>
    public static string Root
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            for (var d = dir; d is not null; d = d.Parent)
            {
                var candidate = Path.Combine(d.FullName, "assets");
                if (Directory.Exists(candidate)) return candidate;
            }
            return Path.Combine(AppContext.BaseDirectory, "assets");
        }
    }
}
