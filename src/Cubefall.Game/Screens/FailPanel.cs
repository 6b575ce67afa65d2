/*
 * Shrinks the picture and the message to nothing in Start, then grows them one after the other in
 * a single sequence.
 */
using System.Numerics;
using Cubefall.Engine.Scene;
using Cubefall.Engine.Tweening;

namespace Cubefall.Game.Screens;

/// <summary>The fail screen: the picture grows in, then the message.</summary>
public sealed class FailPanel : Panel
{
    public SceneObject? infoText;
    public SceneObject? colonelImage;

    protected override void Start()
    {
        // With either one missing nothing is shrunk or animated, so the other stays at its own
        // scale.
        if (colonelImage is null || infoText is null) return;
        colonelImage.Transform.LocalScale = Vector3.Zero;
        infoText.Transform.LocalScale = Vector3.Zero;
        Tweens.Sequence()
            .Append(colonelImage.Transform.ScaleTo(1f, 0.4f).SetEase(Ease.OutBack))
            .Append(infoText.Transform.ScaleTo(1f, 0.4f).SetEase(Ease.OutBack));
    }
}
