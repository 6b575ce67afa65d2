using Cubefall.Game.Core;

namespace Cubefall.Game.Enemy;

/// <summary>A giant monster of the level. Its behaviour arrives with the monster's state machine.</summary>
public class Enemy : Character
{
}
