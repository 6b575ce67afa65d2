using System.Numerics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Scene;

namespace Cubefall.Engine.UI;

/// <summary>
/// Lays out the enabled canvases, lists their visible graphics in draw order, hit-tests them and
/// dispatches pointer events right after input is polled.
/// </summary>
/// <remarks>
/// Draw order: canvases by <see cref="Canvas.SortOrder"/> (ties in hierarchy order), inside a canvas
/// depth-first hierarchy order; later items are in front. A canvas nested inside another is drawn as
/// its own canvas. Hit-testing uses the laid-out rectangles and ignores rotation.
/// </remarks>
public sealed class UiSystem : IWorldSystem
{
    private readonly World _world;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _sorted = new();
    // Sized for a busy play screen (damage numbers, reactions, HUD) up front: a press mid-level grows nothing.
    private readonly List<UiDrawItem> _items = new(1024);
    private readonly List<SceneObject> _hits = new();
    // Holes that apply at the current point of the layout walk, innermost last.
    private readonly List<UiCutout> _cutStack = new();
    private readonly List<UiCutout> _scratchCutouts = new(64);
    private readonly List<UiCutout> _raycastCutouts = new(64);
    private readonly PointerEventData _data = new();

    private bool _pressActive;
    private bool _dragging;
    private Vector2 _lastPosition;
    private SceneObject? _upTarget;
    private SceneObject? _clickTarget;
    private SceneObject? _dragTarget;
    private Button? _pressedButton;

    internal UiSystem(World world) => _world = world;

    /// <summary>Applied to every UI colour as it is drawn (a colour-vision filter); the default leaves colours alone.</summary>
    public ColorMatrix ColorFilter { get; set; }

    /// <summary>Multiplies every label's font size as drawn (a larger-text option); 1 draws labels as authored.</summary>
    public float TextScale { get; set; } = 1f;

    /// <summary>Pointer travel in pixels from the press before a drag begins.</summary>
    public float DragThreshold { get; set; } = 5f;

    /// <summary>The object whose click handler the current press would trigger (null when none or not pressed).</summary>
    public SceneObject? PressedObject => _pressActive ? _clickTarget : null;

    /// <summary>True while a drag that began on a UI element is in progress.</summary>
    public bool IsDragging => _dragging;

    internal void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    // ---- layout walk ----------------------------------------------------------------------------

    /// <summary>
    /// Appends every visible graphic in draw order (back to front). Reuse the list between frames:
    /// once it has grown, building it allocates nothing.
    /// </summary>
    public void BuildDrawList(List<UiDrawItem> items) => BuildDrawList(items, _scratchCutouts);

    /// <summary>
    /// As <see cref="BuildDrawList(List{UiDrawItem})"/>, and replaces <paramref name="cutouts"/> with the holes
    /// of <see cref="CutoutMask"/>s: item i is cut by cutouts[CutoutStart .. CutoutStart + CutoutCount).
    /// </summary>
    public void BuildDrawList(List<UiDrawItem> items, List<UiCutout> cutouts)
    {
        cutouts.Clear();
        SortCanvases();
        for (int c = 0; c < _sorted.Count; c++)
        {
            var canvas = _sorted[c];
            var obj = canvas.SceneObject;
            // A nested canvas inherits the groups above it.
            float alpha = 1f;
            bool blocks = true, interactable = true;
            for (var p = obj.Transform.Parent; p is not null; p = p.Parent)
                ApplyGroup(p.SceneObject, ref alpha, ref blocks, ref interactable);
            ApplyGroup(obj, ref alpha, ref blocks, ref interactable);

            var screen = UiLayout.ScreenOf(obj);
            float k = canvas.ScaleFactor;
            var state = new WalkState(canvas, alpha, blocks, interactable, RotationMap.Identity);
            // Holes cut only inside their own canvas.
            _cutStack.Clear();
            // The canvas object's own graphics cover the screen.
            AddGraphics(obj, screen, screen.Center, new Vector2(k, k), state, items, cutouts);
            VisitChildren(obj.Transform, screen, new Vector2(k, k), state, items, cutouts);
        }
        _cutStack.Clear();
    }

    private void VisitChildren(Transform t, in UiRect rect, Vector2 scale, in WalkState state, List<UiDrawItem> items,
        List<UiCutout> cutouts)
    {
        // Holes made by children reach their later siblings, not past this parent.
        int mark = _cutStack.Count;
        for (int i = 0; i < t.ChildCount; i++)
            Visit(t.GetChild(i), rect, scale, state, items, cutouts);
        if (_cutStack.Count > mark) _cutStack.RemoveRange(mark, _cutStack.Count - mark);
    }

    private void Visit(Transform t, in UiRect parentRect, Vector2 parentScale, WalkState state, List<UiDrawItem> items,
        List<UiCutout> cutouts)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        // A nested canvas is drawn on its own, in its sort order.
        if (obj.GetComponent<Canvas>() is not null) return;

        ApplyGroup(obj, ref state.Alpha, ref state.Blocks, ref state.Interactable);

        UiRect rect;
        Vector2 pivot, childScale;
        var mask = obj.GetComponent<CutoutMask>();
        if (mask is { Enabled: true } && UiLayout.TryFit(obj, out rect, out childScale))
        {
            pivot = rect.Center;
        }
        else if (obj.GetComponent<RectTransform>() is { } rt)
        {
            UiLayout.Place(rt, parentRect, parentScale, out rect, out pivot, out childScale);
            float angle = UiLayout.ZRotation(t);
            if (angle != 0f) state.Rotation = state.Rotation.Then(pivot, angle);
        }
        else
        {
            rect = parentRect;
            pivot = parentRect.Center;
            childScale = parentScale;
        }

        bool cuts = false;
        var hole = default(UiCutout);
        if (mask is { Enabled: true } && obj.GetComponent<Image>() is { Enabled: true } shape)
        {
            cuts = true;
            float unit = MathF.Min(MathF.Abs(childScale.X), MathF.Abs(childScale.Y));
            hole = new UiCutout(rect, shape.CornerRadius * unit, shape.Sprite, shape.Color.A * state.Alpha);
        }
        if (!cuts || mask!.ShowMaskGraphic)
            AddGraphics(obj, rect, pivot, childScale, state, items, cutouts);
        if (cuts && mask!.OnlyForChildren)
        {
            _cutStack.Add(hole);
            VisitChildren(t, rect, childScale, state, items, cutouts);
            _cutStack.RemoveAt(_cutStack.Count - 1);
            return;
        }
        VisitChildren(t, rect, childScale, state, items, cutouts);
        // Popped by the parent once its children are done.
        if (cuts) _cutStack.Add(hole);
    }

    private void AddGraphics(SceneObject obj, in UiRect rect, Vector2 pivot, Vector2 scale, in WalkState state,
        List<UiDrawItem> items, List<UiCutout> cutouts)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g || !g.Enabled || g.IsDestroyed) continue;
            var tint = TintOf(g, state.Interactable);
            float grey = g.Material is { } m ? Math.Clamp(m.GetFloat(UiColor.EffectAmountProperty), 0f, 1f) : 0f;
            int start = cutouts.Count, count = 0;
            // The innermost holes are kept when more apply than one graphic can take.
            for (int h = Math.Max(0, _cutStack.Count - CutoutMask.MaxPerGraphic); h < _cutStack.Count; h++, count++)
                cutouts.Add(_cutStack[h]);
            items.Add(new UiDrawItem(g, state.Canvas, rect, pivot, state.Rotation.Apply(pivot), state.Rotation.Angle,
                scale, state.Alpha, tint, grey, state.Blocks, state.Interactable, ColorFilter)
            {
                CutoutStart = start,
                CutoutCount = count,
            });
        }
    }

    private static void ApplyGroup(SceneObject obj, ref float alpha, ref bool blocks, ref bool interactable)
    {
        if (obj.GetComponent<CanvasGroup>() is not { Enabled: true } g) return;
        alpha *= g.Alpha;
        blocks &= g.BlocksRaycasts;
        interactable &= g.Interactable;
    }

    /// <summary>Feedback tint of the button (on this object or above) whose target is <paramref name="g"/>.</summary>
    private static Color TintOf(Graphic g, bool groupInteractable)
    {
        for (var t = g.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Button>() is not { Enabled: true } b) continue;
            var target = b.TargetGraphic ?? b.SceneObject.GetComponent<Image>();
            if (!ReferenceEquals(target, g)) continue;
            if (!b.Interactable || !groupInteractable) return b.DisabledTint;
            return b.IsPressed ? b.PressedTint : Color.White;
        }
        return Color.White;
    }

    private void SortCanvases()
    {
        _sorted.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            // Insertion sort: stable, allocation-free, and canvases are few.
            int j = _sorted.Count;
            _sorted.Add(c);
            while (j > 0 && Compare(_sorted[j - 1], c) > 0)
            {
                _sorted[j] = _sorted[j - 1];
                j--;
            }
            _sorted[j] = c;
        }
    }

    private int Compare(Canvas a, Canvas b)
    {
        if (a.SortOrder != b.SortOrder) return a.SortOrder.CompareTo(b.SortOrder);
        return CompareHierarchy(a.SceneObject, b.SceneObject);
    }

    /// <summary>Orders two objects as a depth-first walk of the loaded scenes (current, then persistent) meets them.</summary>
    internal int CompareHierarchy(SceneObject a, SceneObject b)
    {
        if (a == b) return 0;
        int sa = SceneRank(a), sb = SceneRank(b);
        if (sa != sb) return sa.CompareTo(sb);
        var ta = a.Transform;
        var tb = b.Transform;
        int da = Depth(ta), db = Depth(tb);
        while (da > db) { ta = ta.Parent!; da--; }
        while (db > da) { tb = tb.Parent!; db--; }
        // One is an ancestor of the other: the ancestor comes first.
        if (ta == tb) return Depth(a.Transform).CompareTo(Depth(b.Transform));
        while (ta.Parent != tb.Parent)
        {
            ta = ta.Parent!;
            tb = tb.Parent!;
        }
        return ta.GetSiblingIndex().CompareTo(tb.GetSiblingIndex());
    }

    private int SceneRank(SceneObject o) =>
        o.Scene == _world.CurrentScene ? 0 : o.Scene == _world.PersistentScene ? 1 : 2;

    private static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p is not null; p = p.Parent) d++;
        return d;
    }

    // ---- queries --------------------------------------------------------------------------------

    /// <summary>
    /// Replaces <paramref name="results"/> with the UI objects under a screen point, front-most first:
    /// enabled graphics with <see cref="Graphic.RaycastTarget"/> whose rectangle holds the point, no
    /// canvas group above them with <see cref="CanvasGroup.BlocksRaycasts"/> off, and no
    /// <see cref="IUiRaycastFilter"/> on them or above them refusing the point.
    /// </summary>
    public void RaycastAll(Vector2 screenPoint, List<SceneObject> results)
    {
        results.Clear();
        _items.Clear();
        BuildDrawList(_items, _raycastCutouts);
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var it = _items[i];
            if (!it.BlocksRaycasts || !it.Graphic.RaycastTarget || !it.Rect.Contains(screenPoint)) continue;
            if (IsCutAway(it, screenPoint)) continue;
            var obj = it.Graphic.SceneObject;
            if (!results.Contains(obj) && PassesFilters(obj, screenPoint)) results.Add(obj);
        }
        _items.Clear();
        _raycastCutouts.Clear();
    }

    /// <summary>True when a hole takes away at least half of the graphic at the point.</summary>
    private bool IsCutAway(in UiDrawItem item, Vector2 point)
    {
        for (int c = 0; c < item.CutoutCount; c++)
            if (_raycastCutouts[item.CutoutStart + c].Coverage(point) >= 0.5f) return true;
        return false;
    }

    private bool PassesFilters(SceneObject obj, Vector2 point)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not IUiRaycastFilter f || !comps[i].IsActiveAndEnabled) continue;
                try
                {
                    if (!f.AcceptsHit(point)) return false;
                }
                catch (Exception ex)
                {
                    _world.ReportException(ex, comps[i]);
                }
            }
        }
        return true;
    }

    /// <summary>True when the pointer is over any UI element that takes pointer events.</summary>
    public bool IsPointerOverUi()
    {
        RaycastAll(_world.Input.PointerPosition, _hits);
        bool over = _hits.Count > 0;
        _hits.Clear();
        return over;
    }

    /// <summary>Screen centre of the first active UI object named <paramref name="objectName"/>, in draw order.</summary>
    public Vector2? FindElementCenter(string objectName)
    {
        SortCanvases();
        for (int c = 0; c < _sorted.Count; c++)
        {
            var found = FindNamed(_sorted[c].Transform, objectName);
            if (found is not null) return found.GetScreenRect().Center;
        }
        return null;
    }

    private static RectTransform? FindNamed(Transform t, string name)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy) return null;
        if (obj.Name == name && obj.GetComponent<RectTransform>() is { } rt) return rt;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var f = FindNamed(t.GetChild(i), name);
            if (f is not null) return f;
        }
        return null;
    }

    // ---- pointer dispatch -----------------------------------------------------------------------

    /// <summary>
    /// True in the frame of a press that landed on a UI element taking pointer events: the press belongs to the
    /// UI, and game code that reads the raw pointer leaves it alone.
    /// </summary>
    public bool PressOnUi { get; private set; }

    public void PointerEvents()
    {
        var input = _world.Input;
        var pos = input.PointerPosition;
        PressOnUi = false;
        bool justPressed = false;
        if (input.PointerPressed)
        {
            if (_pressActive) Release(_lastPosition);
            Press(pos);
            justPressed = true;
        }
        if (_pressActive && !justPressed && pos != _lastPosition)
            Move(pos);
        if (_pressActive && (input.PointerReleased || !input.PointerHeld))
            Release(pos);
    }

    public void SceneUnloading() => ResetPress();

    private void Press(Vector2 pos)
    {
        RaycastAll(pos, _hits);
        var hit = _hits.Count > 0 ? _hits[0] : null;
        _hits.Clear();

        _pressActive = true;
        _dragging = false;
        _lastPosition = pos;
        _data.Position = pos;
        _data.PressPosition = pos;
        _data.Delta = Vector2.Zero;

        _upTarget = FindHandler<IPointerUpHandler>(hit);
        _clickTarget = FindClickTarget(hit);
        _dragTarget = FindDragTarget(hit);
        _pressedButton = null;
        if (_clickTarget?.GetComponent<Button>() is { Enabled: true } b && CanClick(_clickTarget))
        {
            b.IsPressed = true;
            _pressedButton = b;
        }

        var down = FindHandler<IPointerDownHandler>(hit);
        PressOnUi = _upTarget is not null || _clickTarget is not null || _dragTarget is not null || down is not null;
        if (down is not null)
            Send(down, EventKind.Down);
        UpdateSlider(pos);
    }

    private void Move(Vector2 pos)
    {
        _data.Delta = pos - _lastPosition;
        _data.Position = pos;
        _lastPosition = pos;
        if (_dragTarget is null) return;
        if (!_dragging && Vector2.Distance(pos, _data.PressPosition) >= DragThreshold)
        {
            _dragging = true;
            Send(_dragTarget, EventKind.BeginDrag);
        }
        if (_dragging) Send(_dragTarget, EventKind.Drag);
        UpdateSlider(pos);
    }

    private void Release(Vector2 pos)
    {
        _data.Delta = pos - _lastPosition;
        _data.Position = pos;
        _lastPosition = pos;
        if (_pressedButton is { } b) b.IsPressed = false;

        if (_upTarget is { } up) Send(up, EventKind.Up);

        if (_clickTarget is { } click && CanClick(click))
        {
            RaycastAll(pos, _hits);
            var over = FindClickTarget(_hits.Count > 0 ? _hits[0] : null);
            _hits.Clear();
            if (over == click) Send(click, EventKind.Click);
        }

        if (_dragging && _dragTarget is { } drag) Send(drag, EventKind.EndDrag);
        ResetPress();
    }

    private void ResetPress()
    {
        if (_pressedButton is { } b) b.IsPressed = false;
        _pressActive = false;
        _dragging = false;
        _upTarget = null;
        _clickTarget = null;
        _dragTarget = null;
        _pressedButton = null;
    }

    /// <summary>A click needs an interactable button (when there is one) and interactable groups all the way up.</summary>
    private static bool CanClick(SceneObject target)
    {
        if (!target.ActiveInHierarchy) return false;
        if (target.GetComponent<Button>() is { Enabled: true, Interactable: false }) return false;
        for (var t = target.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<CanvasGroup>() is { Enabled: true, Interactable: false }) return false;
        return true;
    }

    private void UpdateSlider(Vector2 pos)
    {
        if (_dragTarget?.GetComponent<Slider>() is not { Enabled: true, Interactable: true } slider) return;
        var area = slider.FillRect?.Transform.Parent?.SceneObject.GetComponent<RectTransform>()
                   ?? slider.GetComponent<RectTransform>();
        if (area is null) return;
        var r = area.GetScreenRect();
        if (r.Width <= 0f) return;
        try
        {
            slider.NormalizedValue = Math.Clamp((pos.X - r.X) / r.Width, 0f, 1f);
        }
        catch (Exception ex)
        {
            _world.ReportException(ex, slider);
        }
    }

    private static SceneObject? FindHandler<T>(SceneObject? hit) where T : class
    {
        for (var t = hit?.Transform; t is not null; t = t.Parent)
            if (HasEnabled<T>(t.SceneObject)) return t.SceneObject;
        return null;
    }

    private static SceneObject? FindClickTarget(SceneObject? hit)
    {
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (HasEnabled<IPointerClickHandler>(o) || HasEnabled<Button>(o)) return o;
        }
        return null;
    }

    private static SceneObject? FindDragTarget(SceneObject? hit)
    {
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (HasEnabled<IBeginDragHandler>(o) || HasEnabled<IDragHandler>(o) || HasEnabled<IEndDragHandler>(o))
                return o;
            if (o.GetComponent<Slider>() is { Enabled: true, Interactable: true }) return o;
        }
        return null;
    }

    private static bool HasEnabled<T>(SceneObject o) where T : class
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && comps[i].IsActiveAndEnabled && (comps[i] is not EventTrigger t || t.Handles<T>()))
                return true;
        return false;
    }

    private enum EventKind { Down, Up, Click, BeginDrag, Drag, EndDrag }

    /// <summary>Sends one event to every enabled handler of its kind on <paramref name="target"/>, reporting failures.</summary>
    private void Send(SceneObject target, EventKind kind)
    {
        if (!target.ActiveInHierarchy) return;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case EventKind.Down when c is IPointerDownHandler h: h.OnPointerDown(_data); break;
                    case EventKind.Up when c is IPointerUpHandler h: h.OnPointerUp(_data); break;
                    case EventKind.Click when c is Button b: b.OnClick.InvokeReporting(_world, b); break;
                    case EventKind.Click when c is IPointerClickHandler h: h.OnPointerClick(_data); break;
                    case EventKind.BeginDrag when c is IBeginDragHandler h: h.OnBeginDrag(_data); break;
                    case EventKind.Drag when c is IDragHandler h: h.OnDrag(_data); break;
                    case EventKind.EndDrag when c is IEndDragHandler h: h.OnEndDrag(_data); break;
                }
            }
            catch (Exception ex)
            {
                _world.ReportException(ex, c);
            }
        }
    }

    /// <summary>Alpha, raycast and interactable state inherited down the walk.</summary>
    private struct WalkState
    {
        public WalkState(Canvas canvas, float alpha, bool blocks, bool interactable, RotationMap rotation)
        {
            Canvas = canvas;
            Alpha = alpha;
            Blocks = blocks;
            Interactable = interactable;
            Rotation = rotation;
        }

        public Canvas Canvas;
        public float Alpha;
        public bool Blocks;
        public bool Interactable;
        public RotationMap Rotation;
    }

    /// <summary>The map p → R(angle)·p + offset that rotations above an element apply to its layout.</summary>
    private readonly struct RotationMap
    {
        private readonly float _cos, _sin;
        private readonly Vector2 _offset;

        private RotationMap(float angle, Vector2 offset)
        {
            Angle = angle;
            float rad = angle * (MathF.PI / 180f);
            _cos = MathF.Cos(rad);
            _sin = MathF.Sin(rad);
            _offset = offset;
        }

        public static RotationMap Identity => new(0f, Vector2.Zero);

        public float Angle { get; }

        public Vector2 Apply(Vector2 p) =>
            Angle == 0f ? p + _offset : new Vector2(_cos * p.X - _sin * p.Y, _sin * p.X + _cos * p.Y) + _offset;

        /// <summary>This map after a rotation by <paramref name="angle"/> degrees about <paramref name="pivot"/>.</summary>
        public RotationMap Then(Vector2 pivot, float angle)
        {
            var total = new RotationMap(Angle + angle, Vector2.Zero);
            var landed = Apply(pivot);
            return new RotationMap(Angle + angle, landed - total.Apply(pivot));
        }
    }
}
