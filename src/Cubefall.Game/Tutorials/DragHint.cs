using System.Numerics;
using Cubefall.Engine.Scene;
using Cubefall.Engine.Tweening;
using Cubefall.Engine.UI;

namespace Cubefall.Game.Tutorials;

/// <summary>Slides its element back and forth on real time, so the drag it shows keeps its pace in slow motion.</summary>
public sealed class DragHint : Component
{
    /// <summary>Offset of the far end of the gesture from where the element starts, in reference pixels.</summary>
    public Vector2 travel = new(260f, 0f);
    /// <summary>Seconds for one way.</summary>
    public float duration = 1.1f;

    protected override void Start()
    {
        if (GetComponent<RectTransform>() is not { } rt) return;
        rt.AnchorTo(rt.AnchoredPosition + travel, duration).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUnscaled();
    }
}
