namespace Cubefall.Engine.Tweening;

/// <summary>Placeholder: tweens played one after another (Append) or together (Join).</summary>
public sealed class Sequence : Tween
{
    public Sequence Append(Tween tween) { _ = tween; return this; }
    public Sequence Join(Tween tween) { _ = tween; return this; }
    public Sequence Insert(float atTime, Tween tween) { _ = atTime; _ = tween; return this; }
    public Sequence AppendInterval(float seconds) { _ = seconds; return this; }
    public Sequence PrependInterval(float seconds) { _ = seconds; return this; }
    public Sequence AppendCallback(Action callback) { _ = callback; return this; }
}
