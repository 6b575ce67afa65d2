/*
 * Lets a caller request movement; the implementer decides direction and distance.
 */
namespace Cubefall.Game.Enemy;

public interface IMoveable
{
    void Move();
}
