namespace Cubefall.Engine.Scene;

/// <summary>
/// A stored hierarchy: a builder that makes a fresh copy every time it is instantiated. The builder
/// returns the root; creation steps of everything it built run after it returns.
/// </summary>
public sealed class Template
{
    private readonly Func<SceneObject> _build;

    public Template(string name, Func<SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    internal SceneObject Build() => _build();

    public override string ToString() => Name;
}
