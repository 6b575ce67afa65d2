/*
 * Lets a caller trigger an attack without knowing the implementing type.
 */
namespace Cubefall.Game.Enemy;

public interface IAttackable
{
    void Attack();
}
