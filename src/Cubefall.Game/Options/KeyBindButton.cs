using Cubefall.Engine.Input;
using Cubefall.Engine.Scene;
using Cubefall.Engine.UI;

namespace Cubefall.Game.Options;

/// <summary>
/// A key binding: a click waits for the next key; a key another action holds (or the game reserves) is refused
/// and the reason shown. Escape cancels, except for the pause binding, which may take it.
/// </summary>
public sealed class KeyBindButton : Component
{
    public const string WaitingText = "PRESS A KEY";
    private static readonly Key[] AllKeys = Enum.GetValues<Key>();

    public GameAction action;
    public Button? button;
    public Label? caption;
    public Label? status;

    public bool IsCapturing { get; private set; }

    protected override void Awake() => button?.OnClick.AddListener(BeginCapture);

    protected override void OnEnable() => Refresh();

    protected override void OnDisable() => EndCapture();

    public void Refresh()
    {
        if (caption is not null) caption.Text = GameOptions.KeyName(GameOptions.Of(World).GetBinding(action));
    }

    public void BeginCapture()
    {
        IsCapturing = true;
        GameOptions.Of(World).CapturingKey = true;
        if (caption is not null) caption.Text = WaitingText;
    }

    protected override void Update()
    {
        if (!IsCapturing) return;
        var input = World.Input;
        for (int i = 1; i < AllKeys.Length; i++)
        {
            var key = AllKeys[i];
            if (!input.GetKeyDown(key)) continue;
            if (key == Key.Escape && action != GameAction.Pause)
            {
                EndCapture();
                return;
            }
            Offer(key);
            return;
        }
    }

    /// <summary>Tries <paramref name="key"/> for the action; on refusal the old key stays and the reason shows.</summary>
    public bool Offer(Key key)
    {
        var options = GameOptions.Of(World);
        bool ok = options.TryBind(action, key, out var refusal);
        if (status is not null) status.Text = ok ? "" : refusal!.ToUpperInvariant();
        EndCapture();
        return ok;
    }

    private void EndCapture()
    {
        if (!IsCapturing) return;
        IsCapturing = false;
        var options = GameOptions.Of(World);
        options.CapturingKey = false;
        // The key that ended the capture must not also act as "back" this frame.
        options.CaptureEndedFrame = World.Time.FrameCount;
        Refresh();
    }
}
