using Cubefall.Engine.Scene;
using Cubefall.Engine.UI;

namespace Cubefall.Game.Options;

/// <summary>A settings button that steps through a fixed list of choices on each click.</summary>
public sealed class OptionChoice : Component
{
    public Button? button;
    public Label? caption;
    public string[] choices = Array.Empty<string>();
    public Func<GameOptions, int>? read;
    public Action<GameOptions, int>? write;

    protected override void Awake() => button?.OnClick.AddListener(() => Step(1));

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        if (caption is null || read is null || choices.Length == 0) return;
        caption.Text = choices[Math.Clamp(read(GameOptions.Of(World)), 0, choices.Length - 1)];
    }

    /// <summary>The next (or, with -1, previous) choice, wrapping round.</summary>
    public void Step(int direction)
    {
        if (read is null || write is null || choices.Length == 0) return;
        var options = GameOptions.Of(World);
        int n = choices.Length;
        write(options, ((read(options) + direction) % n + n) % n);
        Refresh();
    }
}
