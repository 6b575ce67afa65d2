using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Scene;
using Cubefall.Engine.UI;

namespace Cubefall.Game.Enemy;

/// <summary>The monster's health bar on the in-game screen; a monster built inside a level finds it here.</summary>
public sealed class MonsterHealthBar : Component
{
    public Slider? slider;
    public Image? fill;
    public Gradient? gradient;
}
