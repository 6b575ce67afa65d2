/*
 * Each frame Update reads the pad and, on a direction or press while a menu is in scope, refills
 * the list of usable controls. That input then does one thing: it starts the highlight, presses
 * the button, changes the slider or moves on. Place runs last in every frame, input or not, so the
 * frame follows a control that moves and vanishes with one that is hidden.
 */
using System.Numerics;
using Cubefall.Engine.Input;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Scene;
using Cubefall.Engine.UI;
using Cubefall.Game.Core;
using Cubefall.Game.Options;

namespace Cubefall.Game.Screens;

/// <summary>
/// Drives the menus with a game pad: the d-pad or left stick moves a highlight to the nearest button in that
/// direction, south (A) presses it, left / right change a highlighted slider. It works on the option screen on top,
/// or on the game's own screens when none is open and nobody is playing. The mouse takes over again when it moves.
/// </summary>
public sealed class PadNavigator : Component
{
    public const float StickThreshold = 0.5f;
    public const float RepeatSeconds = 0.25f;

    public PauseController? screens;
    public Image? highlight;

    /// <summary>
    /// Buttons and sliders together, refilled only on pad input; First and Nearest search what the
    /// last Collect left here.
    /// </summary>
    private readonly List<Component> _buttons = new();
    private readonly List<Button> _scratch = new();
    private readonly List<Slider> _sliders = new();
    private Component? _selected;
    private float _repeat;
    private bool _active;

    /// <summary>The highlighted button or slider.</summary>
    public Component? Selected => _active ? _selected : null;

    protected override void Start()
    {
        if (highlight is not null) return;
        var o = new SceneObject("Pad Highlight", Transform);
        o.AddComponent<RectTransform>();
        highlight = o.AddComponent<Image>();
        highlight.Color = Color.Clear;
        highlight.OutlineColor = Color.FromBytes(255, 214, 64);
        highlight.OutlineWidth = 6f;
        highlight.CornerRadius = 20f;
        // The frame lies over the control, so it must not take the pointer's presses.
        highlight.RaycastTarget = false;
        o.SetActive(false);
    }

    protected override void Update()
    {
        var input = World.Input;
        // Only the highlight goes; the next pad input starts again from the first control.
        if (input.PointerDelta != Vector2.Zero || input.PointerPressed) _active = false;
        var dir = ReadDirection(input);
        bool press = input.GetPadButtonDown(PadButton.South);
        if ((dir != Vector2.Zero || press) && InScope())
        {
            Collect();
            // The input that brings the highlight up does nothing else, so A cannot press a button
            // the player has not seen marked. The same happens when the marked control has left
            // the list, as when another screen opens.
            if (!_active || _selected is null || !_buttons.Contains(_selected))
            {
                _active = true;
                _selected = First();
            }
            else if (press)
            {
                if (_selected is Button button) button.OnClick.InvokeReporting(World, button);
            }
            else if (dir.Y == 0f && _selected is Slider slider)
            {
                if (slider.GetComponent<OptionSlider>() is { } option) option.Nudge(dir.X > 0f ? 1 : -1);
                else slider.NormalizedValue += dir.X * 0.05f;
            }
            else
            {
                // With nothing ahead the highlight stays where it is.
                _selected = Nearest(_selected, dir) ?? _selected;
            }
        }
        Place();
    }

    private bool InScope()
    {
        // An open screen counts even during play; without one, a missing game manager reads as the
        // menu.
        if (screens?.Top is not null) return true;
        var status = GameManager.Instance?.gameStatus ?? GameManager.GameStatus.MENU;
        return status != GameManager.GameStatus.PLAY;
    }

    private Vector2 ReadDirection(InputState input)
    {
        var d = Vector2.Zero;
        if (input.GetPadButtonDown(PadButton.DpadUp)) d = Vector2.UnitY;
        else if (input.GetPadButtonDown(PadButton.DpadDown)) d = -Vector2.UnitY;
        else if (input.GetPadButtonDown(PadButton.DpadLeft)) d = -Vector2.UnitX;
        else if (input.GetPadButtonDown(PadButton.DpadRight)) d = Vector2.UnitX;
        if (d != Vector2.Zero) return d;

        var stick = input.PadLeftStick;
        if (stick.Length() < StickThreshold)
        {
            // Letting go clears the wait, so the next push acts at once.
            _repeat = 0f;
            return Vector2.Zero;
        }
        // Unscaled time, since the pause menu is used while scaled time stands still.
        _repeat -= World.Time.UnscaledDeltaTime;
        if (_repeat > 0f) return Vector2.Zero;
        _repeat = RepeatSeconds;
        // Snapped to one axis: (0.6, -0.4) becomes (1, 0), and an exact diagonal goes vertical.
        return MathF.Abs(stick.X) > MathF.Abs(stick.Y) ? new Vector2(MathF.Sign(stick.X), 0f) : new Vector2(0f, MathF.Sign(stick.Y));
    }

    /// <summary>Interactable, visible buttons and sliders of the screen in scope.</summary>
    private void Collect()
    {
        _buttons.Clear();
        SceneObject? root = screens?.Top;
        if (root is not null)
        {
            Gather(root);
            return;
        }
        var canvases = World.CurrentScene.Roots;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            // With no screen open, only active root canvases sorted below the limit are searched.
            if (c.GetComponent<Canvas>() is { SortOrder: < PauseControllerOrder } && c.ActiveInHierarchy) Gather(c);
        }
    }

    private const int PauseControllerOrder = 50;

    private void Gather(SceneObject root)
    {
        _scratch.Clear();
        _scratch.AddRange(root.GetComponentsInChildren<Button>());
        foreach (var b in _scratch)
            if (b.Interactable && b.IsActiveAndEnabled && b.GetComponent<RectTransform>() is { } rt && rt.GetScreenRect().Width > 0f)
                _buttons.Add(b);
        _sliders.Clear();
        _sliders.AddRange(root.GetComponentsInChildren<Slider>());
        foreach (var sl in _sliders)
            if (sl.Interactable && sl.IsActiveAndEnabled && sl.GetComponent<RectTransform>() is { } rt && rt.GetScreenRect().Width > 0f)
                _buttons.Add(sl);
    }

    private Component? First()
    {
        Component? best = null;
        float bestY = float.NegativeInfinity;
        foreach (var b in _buttons)
        {
            var c = Center(b);
            // Top-most, then left-most.
            if (c.Y > bestY + 1f || (MathF.Abs(c.Y - bestY) <= 1f && best is not null && c.X < Center(best).X))
            {
                best = b;
                bestY = c.Y;
            }
        }
        return best;
    }

    /// <summary>The closest control ahead in direction <paramref name="dir"/> (an axis) from <paramref name="from"/>, sideways distance weighing double.</summary>
    public Component? Nearest(Component from, Vector2 dir)
    {
        var origin = Center(from);
        Component? best = null;
        float bestScore = float.PositiveInfinity;
        // The axis across the move, made positive so that it also measures the half width or
        // height below.
        var perpAxis = new Vector2(MathF.Abs(dir.Y), MathF.Abs(dir.X));
        foreach (var b in _buttons)
        {
            if (b == from) continue;
            var rect = b.GetComponent<RectTransform>()!.GetScreenRect();
            var d = rect.Center - origin;
            float along = Vector2.Dot(d, dir);
            // Drops what lies behind or level with the start, which would otherwise score best.
            if (along < 1f) continue;
            // Sideways distance to the candidate's edge, not its centre: a wide control right below counts as below.
            float half = Vector2.Dot(new Vector2(rect.Width, rect.Height) * 0.5f, perpAxis);
            float side = MathF.Max(0f, MathF.Abs(Vector2.Dot(d, perpAxis)) - half);
            // Moving down, a 400-wide control 100 below and 300 to the side has 100 left past its
            // edge and scores 100 + 2 * 100 = 300; one 250 straight below wins.
            float score = along + 2f * side;
            if (score < bestScore)
            {
                bestScore = score;
                best = b;
            }
        }
        return best;
    }

    /// <summary>
    /// Gather lets in only controls with a RectTransform, so the lookup holds for everything
    /// listed.
    /// </summary>
    private static Vector2 Center(Component b) => b.GetComponent<RectTransform>()!.GetScreenRect().Center;

    private void Place()
    {
        if (highlight is null) return;
        // Checked each frame, because the control can be hidden or play can start without any pad
        // input.
        bool show = _active && _selected is not null && _selected.IsActiveAndEnabled && InScope();
        if (highlight.SceneObject.ActiveSelf != show) highlight.SceneObject.SetActive(show);
        if (!show) return;
        highlight.Transform.SetAsLastSibling();
        var r = _selected!.GetComponent<RectTransform>()!.GetScreenRect();
        var canvas = GetComponent<Canvas>();
        float k = canvas?.ScaleFactor ?? 1f;
        var rt = highlight.GetComponent<RectTransform>()!;
        var screen = new Vector2(World.ScreenWidth, World.ScreenHeight);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        // Screen pixels from the centre, turned into canvas units: at 1920 x 1080 and scale 2, a
        // control centred at (1160, 640) gives (100, 50).
        rt.AnchoredPosition = (r.Center - screen * 0.5f) / k;
        // The 16 units leave a margin of 8 on each side of the control.
        rt.SizeDelta = new Vector2(r.Width, r.Height) / k + new Vector2(16f, 16f);
    }
}
