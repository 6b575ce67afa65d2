using Cubefall.Engine.Animation;
using Cubefall.Game.Core;
using Cubefall.Game.Screens;

namespace Cubefall.Game.Civilians;

/// <summary>A civilian: its animator and the "help!" balloon over its head. Behaviour lives in <see cref="StickmanSM"/>.</summary>
public sealed class Stickman : Character
{
    public AnimatorStateMachine? animator;
    public ReactionBallon? reactionBallon;

    protected override void Awake() => animator = GetComponent<AnimatorStateMachine>();

    // The balloon stays hidden until the first call for help; its pulse is made now, with the level.
    protected override void Start() => reactionBallon?.Warm();
}
