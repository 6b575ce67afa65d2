namespace Cubefall.Engine.Animation;

/// <summary>One test a transition needs: parameter <see cref="Parameter"/> against <see cref="Threshold"/>.</summary>
public readonly record struct AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0f);
