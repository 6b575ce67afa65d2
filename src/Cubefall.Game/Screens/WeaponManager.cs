using Cubefall.Engine.Diagnostics;
using Cubefall.Engine.Scene;
using Cubefall.Game.Core;

namespace Cubefall.Game.Screens;

/// <summary>
/// Keeps the weapon-unlock progress in the settings store: the weapon the player has, the won levels
/// counted toward the next one, and the fraction the success screen last showed.
/// </summary>
public sealed class WeaponManager : Singleton<WeaponManager>
{
    private const string WeaponIndexKey = "weaponIndex";
    /// <summary>The held weapon's stable number; it decides over the index, which only follows list positions.</summary>
    public const string WeaponIdKey = "weaponId";
    private const string PassLevelKey = "passLevel";
    private const string CurrentRatioKey = "currentRatio";

    public int weaponIndex;
    /// <summary>Won levels needed for the next weapon; at least 1.</summary>
    public int requireLevel = 5;
    public int passLevel = 1;
    /// <summary>Source of the weapon list; must not be empty.</summary>
    public IWeaponInfoSource? weaponHolder;
    public WeaponInfo? currentWeaponInfo;
    public float currentRatio;
    public event Action? OnUnlocked;
    public bool isUnlocked;
    private SavedInt _savedIndex;
    private SavedInt _savedPass;
    private SavedFloat _savedRatio;

    public WeaponInfo? CurrentWeaponInfo => currentWeaponInfo;

    private int WeaponCount => weaponHolder?.WeaponCount ?? 0;

    // A requirement below 1 would divide by zero; it counts as 1 (and is reported on the first frame).
    private int Required => Math.Max(1, requireLevel);

    public int WeaponIndex
    {
        get
        {
            // Checked once the weapon list is known (it is set up after creation).
            weaponIndex = _savedIndex.Read(World.Settings, WeaponIndexKey, weaponIndex, 0, WeaponCount - 1,
                canCheck: WeaponCount > 0, out bool checkedNow);
            if (checkedNow) ResolveSavedWeapon();
            return weaponIndex;
        }
        set
        {
            weaponIndex = Math.Clamp(value, 0, Math.Max(0, WeaponCount - 1));
            World.Settings.SetInt(WeaponIndexKey, weaponIndex);
            StoreWeaponId();
        }
    }

    /// <summary>
    /// Finds the saved weapon by its stable number, so a weapon added to the list before it does not hand the
    /// player another one. A save from before the number existed holds only the index: it is read once and the
    /// number of the weapon at that index is stored beside it.
    /// </summary>
    private void ResolveSavedWeapon()
    {
        var settings = World.Settings;
        if (settings.HasKey(WeaponIdKey))
        {
            int id = settings.GetInt(WeaponIdKey);
            int at = IndexOfSaveId(id);
            if (at >= 0)
            {
                if (at != weaponIndex)
                {
                    weaponIndex = at;
                    settings.SetInt(WeaponIndexKey, at);
                }
                return;
            }
            Log.Warning($"WeaponManager: the saved weapon {id} is not in the weapon list; keeping weapon {weaponIndex}.");
        }
        StoreWeaponId();
    }

    private void StoreWeaponId()
    {
        if (weaponHolder?.GetWeaponInfo(weaponIndex) is { saveId: > 0 } info) World.Settings.SetInt(WeaponIdKey, info.saveId);
    }

    private int IndexOfSaveId(int id)
    {
        for (int i = 0; i < WeaponCount; i++)
            if (weaponHolder!.GetWeaponInfo(i)?.saveId == id) return i;
        return -1;
    }

    public int PassLevel
    {
        get => passLevel = _savedPass.Read(World.Settings, PassLevelKey, passLevel, 0, Required);
        set
        {
            passLevel = value;
            World.Settings.SetInt(PassLevelKey, value);
        }
    }

    public float CurrentRatio
    {
        get => currentRatio = _savedRatio.Read(World.Settings, CurrentRatioKey, currentRatio, 0f, 1f, 0f);
        set
        {
            currentRatio = value;
            World.Settings.SetFloat(CurrentRatioKey, value);
        }
    }

    /// <summary>Progress toward the next weapon, 0 to 1.</summary>
    public float NextRatio => Math.Clamp((float)PassLevel / Required, 0f, 1f);

    protected override void Start()
    {
        if (requireLevel < 1) Log.Warning($"WeaponManager: requireLevel {requireLevel} is below 1; counted as 1.");
        if (WeaponCount == 0) Log.Warning("WeaponManager: the weapon list is empty; the success screen shows no weapon.");
        RefreshWeaponInfo();
    }

    /// <summary>Counts one more won level; marks the unlock when the count reaches <see cref="requireLevel"/>.</summary>
    public void Increase()
    {
        RefreshWeaponInfo();
        PassLevel = PassLevel + 1;
        PassLevel = PassLevel % (Required + 1);
        if (PassLevel == Required) isUnlocked = true;
    }

    /// <summary>After a marked unlock: moves to the next weapon and starts the count again.</summary>
    public void UnlockCheck()
    {
        if (!isUnlocked) return;
        WeaponIndex = WeaponIndex + 1;
        PassLevel = 0;
        OnUnlocked?.Invoke();
        CurrentRatio = 0f;
    }

    /// <summary>The next weapon to unlock: the one after the held weapon, or the last one.</summary>
    private void RefreshWeaponInfo()
    {
        int count = WeaponCount;
        currentWeaponInfo = count == 0 ? null : weaponHolder!.GetWeaponInfo(Math.Clamp(WeaponIndex + 1, 0, count - 1));
    }
}
