/*
 * Carries pointer state from UiSystem to handlers on or above the front-most hit; targets are
 * picked at press and kept until release, which sends up, click, then end drag.
 */
using System.Numerics;

namespace Cubefall.Engine.UI;

/// <summary>
/// UiSystem refills one instance for every event, so handlers must copy values they keep.
/// </summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
}

/// <summary>Components on a UI element (or an ancestor) implementing these receive pointer events.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData data);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData data);
}

public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData data);
}

public interface IDragHandler
{
    void OnDrag(PointerEventData data);
}

public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData data);
}

public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData data);
}
