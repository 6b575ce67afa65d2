using Cubefall.Engine.Audio;
using Cubefall.Engine.Scene;
using Cubefall.Engine.UI;
using Cubefall.Game.Core;
using Cubefall.Game.Options;

namespace Cubefall.Game.Screens;

/// <summary>
/// Subtitles for the sounds that tell the player something (a shot, a reload, a hit, an explosion, coins), shown
/// for a moment at the bottom of the screen while the option is on.
/// </summary>
public sealed class SubtitleLine : Component
{
    public const float ShowSeconds = 2f;

    public Label? label;

    private AudioManager? _audio;
    private float _left;

    /// <summary>The caption of a sound by its clip name, or null for sounds that carry no meaning (interface clicks).</summary>
    public static string? CaptionOf(string clipName) => clipName switch
    {
        "rifle_shot" => "[ rifle shot ]",
        "reload" => "[ rifle reloads ]",
        "bullet_hit" => "[ bullet hits ]",
        "blast" => "[ explosion ]",
        "coin" => "[ coins ]",
        _ => null,
    };

    public string? Showing => _left > 0f ? label?.Text : null;

    protected override void Start()
    {
        _audio = AudioManager.Instance;
        if (_audio is not null) _audio.OnPlayed += Heard;
        if (label is not null) label.Enabled = false;
    }

    protected override void OnDestroy()
    {
        if (_audio is not null) _audio.OnPlayed -= Heard;
    }

    public void Heard(AudioClip clip)
    {
        if (!GameOptions.Of(World).Subtitles || CaptionOf(clip.Name) is not { } caption || label is null) return;
        label.Text = caption;
        label.Enabled = true;
        _left = ShowSeconds;
    }

    protected override void Update()
    {
        if (_left <= 0f) return;
        _left -= World.Time.UnscaledDeltaTime;
        if (_left <= 0f && label is not null) label.Enabled = false;
    }
}
