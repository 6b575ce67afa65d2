using Cubefall.Engine.Input;
using Cubefall.Game.Core;
using Cubefall.Game.Screens;

namespace Cubefall.Game.Civilians;

/// <summary>A civilian's health; reaching the floor kills it, which switches its state machine to the die state.</summary>
public sealed class StickmanHealth : Health, IDamageable
{
    /// <summary>What the development shortcut takes from every living civilian.</summary>
    public const float SpaceDamage = 55f;

    public bool IsDead { get; set; }

    protected override void Start()
    {
        OnHealtMin += Die;
        CurrentValue = startHealth;
    }

    protected override void Update()
    {
        // A development aid: only with the developer panel open, so a player's Space does not empty the town.
        if (!IsDead && World.Input.GetKeyDown(Key.Space) && DevPanel.IsOpenIn(World)) ChangeHealth(-SpaceDamage);
    }

    public override void SetHealth(float health) => CurrentValue = health;

    public override void ChangeHealth(float value) => CurrentValue = currentHealth + value;

    public void TakeDamage(float damage)
    {
        if (!IsDead) ChangeHealth(-damage);
    }

    public void Die()
    {
        if (IsDead) return;
        IsDead = true;
        if (GetComponent<StickmanSM>() is { } machine) machine.SwitchState(machine.stickmanStateDie);
    }
}
