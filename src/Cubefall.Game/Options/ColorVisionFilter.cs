namespace Cubefall.Game.Options;

/// <summary>Colour-vision deficiencies the UI can be filtered for.</summary>
public enum ColorVisionFilter
{
    None,
    Protanopia,
    Deuteranopia,
    Tritanopia,
}
