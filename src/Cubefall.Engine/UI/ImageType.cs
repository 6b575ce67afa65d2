namespace Cubefall.Engine.UI;

public enum ImageType
{
    Simple,
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    /// <summary>Clockwise from the top.</summary>
    Radial360,
}
