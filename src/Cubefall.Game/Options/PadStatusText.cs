/*
 * Polls the pad state on every update and rewrites the label, so connecting or unplugging a pad
 * shows without any event.
 */
using Cubefall.Engine.Scene;
using Cubefall.Engine.UI;

namespace Cubefall.Game.Options;

/// <summary>Says whether a game pad is connected.</summary>
public sealed class PadStatusText : Component
{
    public const string Connected = "GAME PAD CONNECTED";
    public const string Missing = "NO GAME PAD FOUND";

    public Label? label;

    protected override void Update()
    {
        if (label is not null) label.Text = World.Input.PadConnected ? Connected : Missing;
    }
}
