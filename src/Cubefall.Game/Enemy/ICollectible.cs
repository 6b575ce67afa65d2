/*
 * Lets a caller collect an object without knowing its concrete type.
 */
namespace Cubefall.Game.Enemy;

public interface ICollectible
{
    void Collect();
}
