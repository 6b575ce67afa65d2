/*
 * Awake wires both buttons once; Ask then stores the action and opens the dialog on the pause
 * controller's stack, and either button closes it there.
 */
using Cubefall.Engine.Scene;
using Cubefall.Engine.UI;

namespace Cubefall.Game.Screens;

/// <summary>A yes / no question; yes runs the action it was opened with.</summary>
public sealed class ConfirmDialog : Component
{
    public Label? question;
    public Button? yes;
    public Button? no;
    public PauseController? screens;

    private Action? _onYes;

    protected override void Awake()
    {
        yes?.OnClick.AddListener(Yes);
        no?.OnClick.AddListener(() => screens?.Close(SceneObject));
    }

    public void Ask(string text, Action onYes)
    {
        if (question is not null) question.Text = text;
        _onYes = onYes;
        screens?.Open(SceneObject);
    }

    private void Yes()
    {
        // Taken and cleared before the call, so an action that asks another question here does not
        // lose the new one.
        var action = _onYes;
        _onYes = null;
        screens?.Close(SceneObject);
        action?.Invoke();
    }
}
