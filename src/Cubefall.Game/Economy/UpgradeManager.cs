using Cubefall.Engine.Diagnostics;
using Cubefall.Engine.Scene;
using Cubefall.Game.Core;

namespace Cubefall.Game.Economy;

/// <summary>Gathers the upgrade and booster components under it, hands them out by type and draws random boosters.</summary>
public sealed class UpgradeManager : Singleton<UpgradeManager>
{
    public List<BaseUpgrade> upgrades = new();

    /// <summary>Raised whenever a random booster is requested.</summary>
    public event Action? OnBoosted;

    protected override void Awake()
    {
        // On creation, so consumers find their upgrades on their first frame.
        upgrades = SceneObject.GetComponentsInChildren<BaseUpgrade>();
        WarnAboutNames();
    }

    public T? GetUpgrade<T>() where T : BaseUpgrade
    {
        for (int i = 0; i < upgrades.Count; i++)
            if (upgrades[i] is T t) return t;
        return null;
    }

    /// <summary>A uniformly random booster (top-level ones included), or none when there is none.</summary>
    public Booster? GetRandomBooster()
    {
        OnBoosted?.Invoke();
        // Fresh keys ordered ascending and stably: the first minimum wins.
        Booster? best = null;
        float bestKey = float.PositiveInfinity;
        var random = World.Random;
        for (int i = 0; i < upgrades.Count; i++)
        {
            if (upgrades[i] is not Booster b) continue;
            float key = random.Value;
            if (key < bestKey)
            {
                bestKey = key;
                best = b;
            }
        }
        return best;
    }

    /// <summary>An empty or shared name makes upgrades share one stored level (an empty one is the level-index key).</summary>
    private void WarnAboutNames()
    {
        for (int i = 0; i < upgrades.Count; i++)
        {
            var name = upgrades[i].upgradeName;
            if (string.IsNullOrEmpty(name))
            {
                Log.Warning($"Upgrade '{upgrades[i].Name}' ({upgrades[i].GetType().Name}) has no upgradeName; its level is stored under \"level\"");
                continue;
            }
            for (int j = 0; j < i; j++)
            {
                if (upgrades[j].upgradeName == name)
                {
                    Log.Warning($"Upgrades '{upgrades[j].Name}' and '{upgrades[i].Name}' share the upgradeName \"{name}\" and so one stored level");
                    break;
                }
            }
        }
    }
}
