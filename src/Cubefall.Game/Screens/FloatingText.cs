using Cubefall.Engine.Scene;
using Cubefall.Engine.UI;

namespace Cubefall.Game.Screens;

/// <summary>A text that shows for a moment over the screen (damage numbers, reaction texts) and then removes itself.</summary>
public abstract class FloatingText : Component
{
    public Label? textMesh;
    public float fadeDuration = 3f;
    public float moveDuration = 3f;
    /// <summary>Distance or target of the movement, in UI pixels of the parent.</summary>
    public float moveAmount = 200f;
    public float scaleDuration = 0.25f;
    public float scaleAmount = 1.25f;
}
