using Cubefall.Engine.Scene;
using Cubefall.Engine.Storage;

namespace Cubefall.Game.Tests.Options;

/// <summary>
/// A settings folder of the test's own, deleted at the end: each world opened on it reads the file the worlds
/// before it wrote, as the next start of the game does.
/// </summary>
internal sealed class StoredSettings : IDisposable
{
    private int _opened;

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "cubefall-options-" + Guid.NewGuid().ToString("N"));

    /// <summary>A world over the folder, as a fresh start sees it.</summary>
    public World Open() => new(++_opened) { Settings = SettingsStore.Open(Folder) };

    /// <summary>Runs <paramref name="play"/> in a world over the folder, shuts that world down and opens the next.</summary>
    public World Restart(Action<World> play)
    {
        var world = Open();
        play(world);
        world.Shutdown();
        return Open();
    }

    public void Dispose()
    {
        if (Directory.Exists(Folder)) Directory.Delete(Folder, recursive: true);
    }
}
