using Cubefall.Engine.Scene;

namespace Cubefall.Game.Core;

/// <summary>Common base of the player, the monsters and the civilians.</summary>
public abstract class Character : Component
{
}
