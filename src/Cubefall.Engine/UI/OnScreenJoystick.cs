using System.Numerics;
using Cubefall.Engine.Scene;

namespace Cubefall.Engine.UI;

/// <summary>
/// A round on-screen stick: pressing inside its rectangle and dragging moves <see cref="Handle"/> within the
/// circle and gives <see cref="Horizontal"/> and <see cref="Vertical"/> in [−1, 1] (right and up positive);
/// letting go returns it to the middle.
/// </summary>
public sealed class OnScreenJoystick : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler, IEndDragHandler
{
    /// <summary>The knob moved with the stick (anchored at the middle of this element); optional.</summary>
    public RectTransform? Handle { get; set; }

    /// <summary>Share of the radius, from the middle, that still reads as zero.</summary>
    public float DeadZone { get; set; } = 0.1f;

    /// <summary>How far the handle may travel, as a share of the element's half size.</summary>
    public float HandleRange { get; set; } = 1f;

    public float Horizontal { get; private set; }
    public float Vertical { get; private set; }
    public Vector2 Direction => new(Horizontal, Vertical);
    public bool IsHeld { get; private set; }

    public void OnPointerDown(PointerEventData data)
    {
        IsHeld = true;
        Follow(data.Position);
    }

    public void OnDrag(PointerEventData data)
    {
        if (IsHeld) Follow(data.Position);
    }

    public void OnPointerUp(PointerEventData data) => Release();

    public void OnEndDrag(PointerEventData data) => Release();

    /// <summary>Sets the stick from a point on the screen (pixels, origin bottom-left).</summary>
    public void Follow(Vector2 screenPoint)
    {
        var rect = GetComponent<RectTransform>()?.GetScreenRect();
        if (rect is not { } r || r.Width <= 0f || r.Height <= 0f) return;
        var half = new Vector2(r.Width, r.Height) * 0.5f;
        var v = (screenPoint - r.Center) / half;
        float length = v.Length();
        if (length > 1f) v /= length;
        SetValue(v);
        if (Handle is not null)
        {
            // The handle's own offset is in the element's units; the screen rect is scaled by the canvas.
            var local = GetComponent<RectTransform>()!.Size * 0.5f * HandleRange;
            Handle.AnchoredPosition = v * local;
        }
    }

    /// <summary>Sets the stick directly (for pads and tests); values past the unit circle are pulled onto it.</summary>
    public void SetValue(Vector2 value)
    {
        float length = value.Length();
        if (length > 1f)
        {
            value /= length;
            length = 1f;
        }
        if (!(length > DeadZone))
        {
            Horizontal = 0f;
            Vertical = 0f;
            return;
        }
        // Rescaled past the dead zone, so the stick reaches full strength at the rim and moves smoothly from zero.
        var scaled = value / length * ((length - DeadZone) / (1f - DeadZone));
        Horizontal = scaled.X;
        Vertical = scaled.Y;
    }

    public void Release()
    {
        IsHeld = false;
        Horizontal = 0f;
        Vertical = 0f;
        if (Handle is not null) Handle.AnchoredPosition = Vector2.Zero;
    }
}
