/*
 * Displays the reason for a refused press and greys the crosshair, then undoes both.
 * PlayerAttack's event calls Show, which starts the countdown in _left; Update runs it down in
 * unscaled time, so it does not depend on the game's time scale.
 */
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Scene;
using Cubefall.Engine.UI;

namespace Cubefall.Game.Player;

/// <summary>Why a press did nothing: the crosshair greys and a short label shows under it for a moment (real time).</summary>
public sealed class PressRefusedHint : Component
{
    public const float ShowSeconds = 0.9f;
    public static readonly Color Greyed = new(0.55f, 0.55f, 0.55f, 0.8f);

    public Label? label;
    public Image? crosshair;
    public PlayerAttack? attack;

    private float _left;
    private Color _crosshairColor = Color.White;
    private bool _greyed;

    protected override void Start()
    {
        if (attack is not null) attack.OnPressRefused += Show;
        if (label is not null) label.Enabled = false;
    }

    protected override void OnDestroy()
    {
        if (attack is not null) attack.OnPressRefused -= Show;
    }

    public bool IsShowing => _left > 0f;

    public void Show(string reason)
    {
        if (label is not null)
        {
            label.Text = reason;
            label.Enabled = true;
        }
        // Saves the colour only when not yet greyed; a second refusal during the hint would
        // otherwise store the grey and restore that.
        if (crosshair is not null && !_greyed)
        {
            _crosshairColor = crosshair.Color;
            crosshair.Color = Greyed;
            _greyed = true;
        }
        // Restarts rather than adds: a refusal with 0.4 seconds left gives 0.9, not 1.3.
        _left = ShowSeconds;
    }

    protected override void Update()
    {
        if (_left <= 0f) return;
        _left -= World.Time.UnscaledDeltaTime;
        if (_left > 0f) return;
        if (label is not null) label.Enabled = false;
        if (crosshair is not null && _greyed) crosshair.Color = _crosshairColor;
        _greyed = false;
    }
}
