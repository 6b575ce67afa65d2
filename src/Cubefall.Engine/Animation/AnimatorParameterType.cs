namespace Cubefall.Engine.Animation;

/// <summary>The kind of a named parameter of an <see cref="AnimatorStateMachine"/>.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1720", Justification = "The parameter kinds animators are authored with: bool, trigger, int, float.")]
public enum AnimatorParameterType
{
    Trigger,
    Bool,
    Int,
    Float,
}
