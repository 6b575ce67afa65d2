using Cubefall.Game.Core;

namespace Cubefall.Game.Economy;

/// <summary>The player's persistent balance and its change notice.</summary>
public sealed class MoneyManager : Singleton<MoneyManager>
{
    private const string MoneyKey = "totalMoney";

    /// <summary>Mirror of the stored balance; its initial value is the balance of a first run.</summary>
    public float totalMoney;
    /// <summary>Running total of <see cref="SetEarnedMoney"/> amounts; not stored.</summary>
    public float totalEarnedMoney;

    /// <summary>Raised after every write of the balance, also when the value does not change.</summary>
#pragma warning disable IDE1006 // the component's known member names, like its fields
    public event Action? onMoneyChanged;
#pragma warning restore IDE1006
    // Checked once per load: play itself may write a negative balance and keeps it.
    private SavedFloat _saved;

    /// <summary>The balance: every read goes to the settings store, every write stores and notifies. Not clamped.</summary>
    public float TotalMoney
    {
        get => totalMoney = _saved.Read(World.Settings, MoneyKey, totalMoney, 0f, float.MaxValue, 0f);
        set
        {
            totalMoney = value;
            World.Settings.SetFloat(MoneyKey, value);
            onMoneyChanged?.Invoke();
        }
    }

    public void SetMoney(float money) => TotalMoney = TotalMoney + money;

    public void SetEarnedMoney(float value) => totalEarnedMoney += value;
}
