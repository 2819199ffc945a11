namespace Engine.Tweening;

/// <summary>The shape of a tween's progress over one cycle.</summary>
public enum Ease
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
}

/// <summary>How a tween with more than one cycle repeats.</summary>
public enum CycleMode
{
    /// <summary>Every cycle plays from the start value to the end value.</summary>
    FromStart,

    /// <summary>Cycles alternate forwards and backwards.</summary>
    BackAndForth,

    /// <summary>Every cycle goes on from where the previous one ended, by the same change (sequences restart).</summary>
    Onward,
}
