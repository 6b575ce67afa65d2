using System.Numerics;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;
using Cubefall.Engine.Tweening;
using Cubefall.Engine.UI;

namespace Cubefall.Game.Screens;

/// <summary>A speech balloon above a civilian: faces the way the camera faces and pulses while it calls.</summary>
public class ReactionBallon : Panel
{
    public Label? textMesh;
    public Transform? cameraTransform;
    private Tween? _pulse;

    protected override void Start() => cameraTransform = Camera.GetMain(World)?.Transform;

    protected override void LateUpdate()
    {
        // A balloon drawn on a screen layer already faces the viewer.
        if (GetComponent<RectTransform>() is not null) return;
        if (cameraTransform is null || cameraTransform.SceneObject.IsDestroyed) return;
        Transform.LookAt(Transform.Position + cameraTransform.Forward, cameraTransform.Up);
    }

    // A hidden balloon (its civilian died) stops pulsing instead of tweening unseen for the rest of the level.
    protected override void OnDisable() => Tweens.Kill(Transform);

    /// <summary>Sets the text (a null text keeps the current one) and starts the endless shrink-and-grow pulse.</summary>
    public void Animate(string? text)
    {
        if (text is not null && textMesh is not null) textMesh.Text = text;
        // One pulse at a time: a balloon shown again restarts it rather than stacking another.
        Tweens.Kill(Transform);
        Transform.LocalScale = Vector3.One;
        // Made once, restarted by every later call: civilians call out whenever they start to flee.
        if (_pulse is null) _pulse = Transform.ScaleTo(0f, 1.25f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InCubic);
        else _pulse.Restart();
    }
}
