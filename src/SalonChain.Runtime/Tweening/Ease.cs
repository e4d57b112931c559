namespace SalonChain.Runtime.Tweening;

/// <summary>The shape of a tween's progress over one loop.</summary>
public enum Ease
{
    Linear,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InQuart,
    OutQuart,
    InOutQuart,
    InQuint,
    OutQuint,
    InOutQuint,
    InExpo,
    OutExpo,
    InOutExpo,
    InCirc,
    OutCirc,
    InOutCirc,
    InBack,
    OutBack,
    InOutBack,
    InElastic,
    OutElastic,
    InOutElastic,
    InBounce,
    OutBounce,
    InOutBounce,

    /// <summary>Blinks between start and end, landing on the end (flash count = round(overshoot), at least 1).</summary>
    Flash,
}

/// <summary>What happens when a loop ends.</summary>
public enum LoopType
{
    /// <summary>Jump back to the start.</summary>
    Restart,

    /// <summary>Play back and forth.</summary>
    Yoyo,

    /// <summary>Each loop continues from where the previous ended (value tweens only; sequences restart).</summary>
    Incremental,
}

/// <summary>How euler rotation tweens turn.</summary>
public enum RotateMode
{
    /// <summary>Shortest way to the end rotation (never more than 180°).</summary>
    Fast,

    /// <summary>Interpolates the euler angles themselves, so 360° on an axis is a full turn.</summary>
    FastBeyond360,

    /// <summary>Adds the euler angles about the world axes, starting from the current rotation.</summary>
    WorldAxisAdd,

    /// <summary>Adds the euler angles about the object's own axes, starting from the current rotation.</summary>
    LocalAxisAdd,
}
