using Cubefall.Engine.Scene;

namespace Cubefall.Game.City;

/// <summary>A released piece of a building: it shrinks away over the last <see cref="fadeTime"/> seconds of its <see cref="lifetime"/>.</summary>
public sealed class Fragment : Component
{
    public float lifetime = 10f;
    public float fadeTime = 1.5f;
    public BoxVisual? visual;
    private float _age;

    protected override void Awake() => visual ??= GetComponent<BoxVisual>();

    protected override void Update()
    {
        _age += World.Time.DeltaTime;
        if (visual is null || fadeTime <= 0f) return;
        float left = lifetime - _age;
        visual.Shrink = left >= fadeTime ? 1f : left / fadeTime;
    }
}
