namespace Cubefall.Engine.UI;

/// <summary>The bundled fonts.</summary>
public enum FontFace
{
    /// <summary>Rounded medium weight for body text.</summary>
    Regular,
    /// <summary>Rounded bold weight for buttons and numbers.</summary>
    Bold,
    /// <summary>Chunky display face for titles.</summary>
    Display,
}

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}
