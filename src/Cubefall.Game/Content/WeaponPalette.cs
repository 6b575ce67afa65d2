using Cubefall.Engine.Mathematics;

namespace Cubefall.Game.Content;

/// <summary>The colours weapons are made of, shared by the held models and the unlock pictures.</summary>
public static class WeaponPalette
{
    public static readonly Color Metal = Color.FromBytes(96, 104, 120);
    public static readonly Color DarkMetal = Color.FromBytes(48, 52, 66);
    public static readonly Color Wood = Color.FromBytes(176, 108, 58);
    public static readonly Color Olive = Color.FromBytes(108, 126, 74);
    public static readonly Color Tan = Color.FromBytes(206, 178, 122);
    public static readonly Color Orange = Color.FromBytes(255, 150, 40);
    public static readonly Color Lens = Color.FromBytes(110, 210, 255);
}
