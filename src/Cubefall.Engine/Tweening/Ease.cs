namespace Cubefall.Engine.Tweening;

public enum Ease
{
    Linear,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InSine, OutSine, InOutSine,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    InExpo, OutExpo, InOutExpo,
    OutBounce,
    OutElastic,
}

public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Loops alternate forward and backward; two loops go out and back.</summary>
    Yoyo,
    /// <summary>Each loop continues from where the previous ended by the same change.</summary>
    Incremental,
}

public enum RotateMode
{
    /// <summary>Shortest path to the target rotation.</summary>
    Fast,
    /// <summary>Interpolates the Euler angles as given, so 720 spins twice.</summary>
    FastBeyond360,
    /// <summary>Adds the Euler angles to the current local rotation about the local axes.</summary>
    LocalAxisAdd,
}
