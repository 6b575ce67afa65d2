using System.Globalization;
using Cubefall.Engine.Diagnostics;
using Cubefall.Engine.Storage;

namespace Cubefall.Game.Core;

/// <summary>
/// First-read checks of persisted numbers. A hand-edited or damaged save can hold values no play reaches
/// (NaN money, level 0, an upgrade past its top); each is stored back repaired, with one warning line.
/// </summary>
public static class SavedValues
{
    /// <summary>The stored integer under <paramref name="key"/>, clamped into [min, max] and stored back when outside.</summary>
    public static int RepairInt(SettingsStore settings, string key, int min, int max)
    {
        int v = settings.GetInt(key);
        if (!settings.HasKey(key) || (v >= min && v <= max)) return v;
        int repaired = Math.Clamp(v, min, max);
        settings.SetInt(key, repaired);
        Warn(key, v.ToString(CultureInfo.InvariantCulture), min.ToString(CultureInfo.InvariantCulture),
            max.ToString(CultureInfo.InvariantCulture), repaired.ToString(CultureInfo.InvariantCulture));
        return repaired;
    }

    /// <summary>
    /// The stored float under <paramref name="key"/>: a value outside [min, max] is clamped, a non-finite one
    /// becomes <paramref name="fallback"/>; either is stored back.
    /// </summary>
    public static float RepairFloat(SettingsStore settings, string key, float min, float max, float fallback)
    {
        float v = settings.GetFloat(key);
        if (!settings.HasKey(key) || (v >= min && v <= max)) return v;
        float repaired = float.IsFinite(v) ? Math.Clamp(v, min, max) : fallback;
        settings.SetFloat(key, repaired);
        if (float.IsFinite(v))
            Warn(key, v.ToString(CultureInfo.InvariantCulture), min.ToString("G4", CultureInfo.InvariantCulture),
                max.ToString("G4", CultureInfo.InvariantCulture), repaired.ToString(CultureInfo.InvariantCulture));
        else
            Log.Warning($"settings: \"{key}\" was {v.ToString(CultureInfo.InvariantCulture)}, not a finite number; " +
                        $"repaired to {repaired.ToString(CultureInfo.InvariantCulture)}.");
        return repaired;
    }

    private static void Warn(string key, string was, string min, string max, string repaired) =>
        Log.Warning($"settings: \"{key}\" was {was}, outside {min} to {max}; repaired to {repaired}.");
}

/// <summary>
/// The store side of a persisted integer that a component mirrors in a field: every read goes to the store (the
/// mirror's value is stored first while the key is missing) and the first checked read of a load repairs a value
/// out of range.
/// </summary>
public struct SavedInt
{
    private bool _checked;

    public int Read(SettingsStore settings, string key, int mirror, int min, int max) =>
        Read(settings, key, mirror, min, max, canCheck: true, out _);

    /// <summary>
    /// The read with the check under the caller's control: <paramref name="canCheck"/> is false while the range is not
    /// known yet, so the check waits for a later read; <paramref name="checkedNow"/> is true on the one read that ran it.
    /// </summary>
    public int Read(SettingsStore settings, string key, int mirror, int min, int max, bool canCheck, out bool checkedNow)
    {
        int v = settings.GetIntOrStore(key, mirror);
        checkedNow = canCheck && !_checked;
        if (!checkedNow) return v;
        _checked = true;
        return SavedValues.RepairInt(settings, key, min, max);
    }
}

/// <summary>The float counterpart of <see cref="SavedInt"/>; a non-finite stored value is repaired to the fallback.</summary>
public struct SavedFloat
{
    private bool _checked;

    public float Read(SettingsStore settings, string key, float mirror, float min, float max, float fallback)
    {
        float v = settings.GetFloatOrStore(key, mirror);
        if (_checked) return v;
        _checked = true;
        return SavedValues.RepairFloat(settings, key, min, max, fallback);
    }
}
