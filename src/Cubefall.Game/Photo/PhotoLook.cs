namespace Cubefall.Game.Photo;

/// <summary>The colour looks of photo mode.</summary>
public enum PhotoLook
{
    Plain,
    Vivid,
    BlackAndWhite,
}
