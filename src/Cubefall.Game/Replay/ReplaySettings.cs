using Cubefall.Engine.Storage;

namespace Cubefall.Game.Replay;

/// <summary>The stored replay choice, for the settings screen and the replay itself.</summary>
public static class ReplaySettings
{
    /// <summary>Settings-store key: an int, one of <see cref="ReplayMode"/>'s values.</summary>
    public const string Key = "replayMode";

    public const ReplayMode Default = ReplayMode.All;

    /// <summary>The stored mode; a value outside the enum reads as the default.</summary>
    public static ReplayMode Get(SettingsStore settings)
    {
        int v = settings.GetInt(Key, (int)Default);
        // A range check, not Enum.IsDefined: that boxes, and the replay reads the mode on every change to the body.
        return v is >= (int)ReplayMode.Off and <= (int)ReplayMode.All ? (ReplayMode)v : Default;
    }

    public static void Set(SettingsStore settings, ReplayMode mode) => settings.SetInt(Key, (int)mode);

    /// <summary>Whether a shot of this kind is replayed under <paramref name="mode"/>.</summary>
    public static bool Allows(ReplayMode mode, bool kill) => mode == ReplayMode.All || (mode == ReplayMode.KillsOnly && kill);
}
