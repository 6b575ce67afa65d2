namespace Cubefall.Engine.Animation;

/// <summary>The kind of a named parameter of an <see cref="AnimatorStateMachine"/>.</summary>
public enum AnimatorParameterType
{
    Trigger,
    Bool,
    Int,
    Float,
}
