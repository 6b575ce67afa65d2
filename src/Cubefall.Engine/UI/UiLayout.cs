namespace Cubefall.Engine.UI;

/// <summary>Placeholder for the rectangle layout of UI elements.</summary>
internal static class UiLayout
{
    public static System.Numerics.Vector2 LocalSize(RectTransform rt) => rt.SizeDelta;

    public static UiRect ScreenRect(RectTransform rt) => new(0, 0, rt.SizeDelta.X, rt.SizeDelta.Y);
}
