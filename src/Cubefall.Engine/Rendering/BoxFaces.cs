namespace Cubefall.Engine.Rendering;

/// <summary>Faces of an axis-aligned box, named by their outward normal.</summary>
[Flags]
public enum BoxFaces
{
    None = 0,
    PositiveX = 1,
    NegativeX = 2,
    PositiveY = 4,
    NegativeY = 8,
    PositiveZ = 16,
    NegativeZ = 32,
    Top = PositiveY,
    Bottom = NegativeY,
    Sides = PositiveX | NegativeX | PositiveZ | NegativeZ,
    All = Sides | Top | Bottom,
}
