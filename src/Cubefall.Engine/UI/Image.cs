using System.Numerics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Rendering;

namespace Cubefall.Engine.UI;

/// <summary>A rectangle filled with a colour or a sprite, optionally rounded, shadowed, outlined or partially filled.</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Texture2D? Sprite { get; set; }
    public bool PreserveAspect { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>Horizontal: fills from the left; vertical: from the bottom.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Corner radius in reference pixels (0 square).</summary>
    public float CornerRadius { get; set; }
    /// <summary>Drop shadow drawn behind the element; transparent means none.</summary>
    public Color ShadowColor { get; set; } = Color.Clear;
    public Vector2 ShadowOffset { get; set; } = new(0f, -6f);
    public Color OutlineColor { get; set; } = Color.Clear;
    public float OutlineWidth { get; set; }
    /// <summary>When not clear, the fill fades vertically from <see cref="Graphic.Color"/> at the top to this at the bottom.</summary>
    public Color GradientBottom { get; set; } = Color.Clear;
}
