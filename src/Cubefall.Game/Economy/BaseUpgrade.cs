using Cubefall.Engine.Scene;
using Cubefall.Game.Core;

namespace Cubefall.Game.Economy;

/// <summary>
/// A levelled value read by other parts of the game as a multiplier or fraction. The level persists
/// under <see cref="upgradeName"/> + "level"; the value runs linearly from <see cref="startValue"/> at
/// level 0 to <see cref="endValue"/> at <see cref="maxLevel"/>.
/// </summary>
public abstract class BaseUpgrade : Component
{
    /// <summary>Display name and prefix of the stored keys; must be non-empty and unique.</summary>
    public string upgradeName = "";
    /// <summary>Mirror of the stored level; its initial value is the level of a first run.</summary>
    public int level;
    public int maxLevel = 10;
    public float startValue;
    /// <summary>Value cached at each level write; consumers read <see cref="CurrentValue"/>.</summary>
    public float currentValue;
    public float endValue = 1f;

    /// <summary>Raised after each successful level-up.</summary>
    public event Action? OnUpgrade;

    // Keys built once per name: the value is read every frame by some consumers.
    private string? _keyName;
    private string _levelKey = "level";
    private string _valueKey = "currentValue";
    private SavedInt _saved;

    public int Level
    {
        get => level = _saved.Read(World.Settings, LevelKey, level, 0, Math.Max(0, maxLevel));
        set
        {
            level = Math.Clamp(value, 0, Math.Max(0, maxLevel));
            currentValue = ValueAt(level);
            World.Settings.SetInt(LevelKey, level);
        }
    }

    /// <summary>The value consumers use; reads the stored level every time.</summary>
    public virtual float CurrentValue => ValueAt(Level);

    /// <summary>Where the value sits between start and end, in [0, 1].</summary>
    protected float NormalizeValue =>
        startValue == endValue ? 0f : Math.Clamp((CurrentValue - startValue) / (endValue - startValue), 0f, 1f);

    internal string LevelKey
    {
        get
        {
            RefreshKeys();
            return _levelKey;
        }
    }

    public abstract void DoUpgrade();

    protected bool CheckLevel() => Level < maxLevel;

    /// <summary>Deletes the stored keys, then writes level 0 back.</summary>
    protected void ClearPref()
    {
        RefreshKeys();
        World.Settings.DeleteKey(_levelKey);
        World.Settings.DeleteKey(_valueKey);
        Level = 0;
    }

    protected void RaiseUpgrade() => OnUpgrade?.Invoke();

    /// <summary>
    /// The value at <paramref name="lvl"/>, worked out in decimal from the values as written (a float converts to
    /// its shortest decimal) and rounded to float once: 0 to 0.8 at level 1 of 10 is 0.08, not 0.08000001.
    /// </summary>
    protected float ValueAt(int lvl)
    {
        if (maxLevel <= 0 || !float.IsFinite(startValue) || !float.IsFinite(endValue) || Math.Abs(startValue) > 1e20f || Math.Abs(endValue) > 1e20f)
            return startValue + (endValue - startValue) * (maxLevel <= 0 ? 0f : Math.Clamp(lvl / (float)maxLevel, 0f, 1f));
        int l = Math.Clamp(lvl, 0, maxLevel);
        decimal start = (decimal)startValue, end = (decimal)endValue;
        return (float)(start + (end - start) * l / maxLevel);
    }

    private void RefreshKeys()
    {
        var name = upgradeName ?? "";
        if (ReferenceEquals(name, _keyName)) return;
        _keyName = name;
        _levelKey = name + "level";
        _valueKey = name + "currentValue";
    }
}
