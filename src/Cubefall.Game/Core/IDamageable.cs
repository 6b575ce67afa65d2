namespace Cubefall.Game.Core;

/// <summary>Something that can be hurt and can die.</summary>
public interface IDamageable
{
    bool IsDead { get; set; }

    void TakeDamage(float damage);

    void Die();
}
