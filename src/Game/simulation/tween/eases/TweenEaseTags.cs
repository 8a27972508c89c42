namespace Quillfrost.Simulation;

// The ease tags, one per curve of EaseType: an entity carries exactly one, and the ease system of that curve alone
// writes its tween's value. They are empty markers, so the family is kept together in this one file.

/// <summary>Ease tag of <see cref="EaseType.linear"/> (id 0).</summary>
public struct TweenEaseLinear
{
}

/// <summary>Ease tag of <see cref="EaseType.spring"/> (id 1).</summary>
public struct TweenEaseSpring
{
}

/// <summary>Ease tag of <see cref="EaseType.easeInQuad"/> (id 2).</summary>
public struct TweenEaseInQuad
{
}

/// <summary>Ease tag of <see cref="EaseType.easeOutQuad"/> (id 3).</summary>
public struct TweenEaseOutQuad
{
}

/// <summary>Ease tag of <see cref="EaseType.easeInOutQuad"/> (id 4).</summary>
public struct TweenEaseInOutQuad
{
}

/// <summary>Ease tag of <see cref="EaseType.easeInCubic"/> (id 5).</summary>
public struct TweenEaseInCubic
{
}

/// <summary>Ease tag of <see cref="EaseType.easeOutCubic"/> (id 6).</summary>
public struct TweenEaseOutCubic
{
}

/// <summary>Ease tag of <see cref="EaseType.easeInOutCubic"/> (id 7).</summary>
public struct TweenEaseInOutCubic
{
}

/// <summary>Ease tag of <see cref="EaseType.easeInQuart"/> (id 8).</summary>
public struct TweenEaseInQuart
{
}

/// <summary>Ease tag of <see cref="EaseType.easeOutQuart"/> (id 9).</summary>
public struct TweenEaseOutQuart
{
}

/// <summary>Ease tag of <see cref="EaseType.easeInOutQuart"/> (id 10).</summary>
public struct TweenEaseInOutQuart
{
}

/// <summary>Ease tag of <see cref="EaseType.easeInQuint"/> (id 11).</summary>
public struct TweenEaseInQuint
{
}

/// <summary>Ease tag of <see cref="EaseType.easeOutQuint"/> (id 12).</summary>
public struct TweenEaseOutQuint
{
}

/// <summary>Ease tag of <see cref="EaseType.easeInOutQuint"/> (id 13).</summary>
public struct TweenEaseInOutQuint
{
}

/// <summary>Ease tag of <see cref="EaseType.easeInSine"/> (id 14).</summary>
public struct TweenEaseInSine
{
}

/// <summary>Ease tag of <see cref="EaseType.easeOutSine"/> (id 15).</summary>
public struct TweenEaseOutSine
{
}

/// <summary>Ease tag of <see cref="EaseType.easeInOutSine"/> (id 16).</summary>
public struct TweenEaseInOutSine
{
}

/// <summary>Ease tag of <see cref="EaseType.easeInExpo"/> (id 17).</summary>
public struct TweenEaseInExpo
{
}

/// <summary>Ease tag of <see cref="EaseType.easeOutExpo"/> (id 18).</summary>
public struct TweenEaseOutExpo
{
}

/// <summary>Ease tag of <see cref="EaseType.easeInOutExpo"/> (id 19).</summary>
public struct TweenEaseInOutExpo
{
}

/// <summary>Ease tag of <see cref="EaseType.easeInCirc"/> (id 20).</summary>
public struct TweenEaseInCirc
{
}

/// <summary>Ease tag of <see cref="EaseType.easeOutCirc"/> (id 21).</summary>
public struct TweenEaseOutCirc
{
}

/// <summary>Ease tag of <see cref="EaseType.easeInOutCirc"/> (id 22).</summary>
public struct TweenEaseInOutCirc
{
}

/// <summary>Ease tag of <see cref="EaseType.easeInBounce"/> (id 23).</summary>
public struct TweenEaseInBounce
{
}

/// <summary>Ease tag of <see cref="EaseType.easeOutBounce"/> (id 24).</summary>
public struct TweenEaseOutBounce
{
}

/// <summary>Ease tag of <see cref="EaseType.easeInOutBounce"/> (id 25).</summary>
public struct TweenEaseInOutBounce
{
}

/// <summary>Ease tag of <see cref="EaseType.easeInBack"/> (id 26).</summary>
public struct TweenEaseInBack
{
}

/// <summary>Ease tag of <see cref="EaseType.easeOutBack"/> (id 27).</summary>
public struct TweenEaseOutBack
{
}

/// <summary>Ease tag of <see cref="EaseType.easeInOutBack"/> (id 28).</summary>
public struct TweenEaseInOutBack
{
}

/// <summary>Ease tag of <see cref="EaseType.easeInElastic"/> (id 29).</summary>
public struct TweenEaseInElastic
{
}

/// <summary>Ease tag of <see cref="EaseType.easeOutElastic"/> (id 30).</summary>
public struct TweenEaseOutElastic
{
}

/// <summary>Ease tag of <see cref="EaseType.easeInOutElastic"/> (id 31).</summary>
public struct TweenEaseInOutElastic
{
}

/// <summary>Ease tag of <see cref="EaseType.easeInSquare"/> (id 32).</summary>
public struct TweenEaseInSquare
{
}

/// <summary>Ease tag of <see cref="EaseType.easeOutSquare"/> (id 33).</summary>
public struct TweenEaseOutSquare
{
}

/// <summary>Ease tag of <see cref="EaseType.easeInOutSquare"/> (id 34).</summary>
public struct TweenEaseInOutSquare
{
}
