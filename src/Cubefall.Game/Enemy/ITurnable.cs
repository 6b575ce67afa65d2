/*
 * Lets a caller request a turn; the implementer decides the angle.
 */
namespace Cubefall.Game.Enemy;

public interface ITurnable
{
    void Turn();
}
