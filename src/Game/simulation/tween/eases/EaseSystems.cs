using Engine.Entities.Systems;


namespace Quillfrost.Simulation;

// The 35 ease systems of TweenEasesSystems, one per curve: each runs the one generic ease job of EaseSystem over the
// tweens carrying its tag, so no job ever branches on the curve per entity. Their tweens never overlap, so the
// order among them does not matter.

/// <summary>Eases the tweens tagged <see cref="TweenEaseLinear"/> with <see cref="EaseType.linear"/>.</summary>
[UpdateInGroup(typeof(TweenEasesSystems))]
public sealed class EaseLinearSystem : EaseSystem<TweenEaseLinear, EaseCurves.Linear>
{
}

/// <summary>Eases the tweens tagged <see cref="TweenEaseSpring"/> with <see cref="EaseType.spring"/>.</summary>
[UpdateInGroup(typeof(TweenEasesSystems))]
public sealed class EaseSpringSystem : EaseSystem<TweenEaseSpring, EaseCurves.Spring>
{
}

/// <summary>Eases the tweens tagged <see cref="TweenEaseInQuad"/> with <see cref="EaseType.easeInQuad"/>.</summary>
[UpdateInGroup(typeof(TweenEasesSystems))]
public sealed class EaseInQuadSystem : EaseSystem<TweenEaseInQuad, EaseCurves.InQuad>
{
}

/// <summary>Eases the tweens tagged <see cref="TweenEaseOutQuad"/> with <see cref="EaseType.easeOutQuad"/>.</summary>
[UpdateInGroup(typeof(TweenEasesSystems))]
public sealed class EaseOutQuadSystem : EaseSystem<TweenEaseOutQuad, EaseCurves.OutQuad>
{
}

/// <summary>Eases the tweens tagged <see cref="TweenEaseInOutQuad"/> with <see cref="EaseType.easeInOutQuad"/>.</summary>
[UpdateInGroup(typeof(TweenEasesSystems))]
public sealed class EaseInOutQuadSystem : EaseSystem<TweenEaseInOutQuad, EaseCurves.InOutQuad>
{
}

/// <summary>Eases the tweens tagged <see cref="TweenEaseInCubic"/> with <see cref="EaseType.easeInCubic"/>.</summary>
[UpdateInGroup(typeof(TweenEasesSystems))]
public sealed class EaseInCubicSystem : EaseSystem<TweenEaseInCubic, EaseCurves.InCubic>
{
}

/// <summary>Eases the tweens tagged <see cref="TweenEaseOutCubic"/> with <see cref="EaseType.easeOutCubic"/>.</summary>
[UpdateInGroup(typeof(TweenEasesSystems))]
public sealed class EaseOutCubicSystem : EaseSystem<TweenEaseOutCubic, EaseCurves.OutCubic>
{
}

/// <summary>Eases the tweens tagged <see cref="TweenEaseInOutCubic"/> with <see cref="EaseType.easeInOutCubic"/>.</summary>
[UpdateInGroup(typeof(TweenEasesSystems))]
public sealed class EaseInOutCubicSystem : EaseSystem<TweenEaseInOutCubic, EaseCurves.InOutCubic>
{
}

/// <summary>Eases the tweens tagged <see cref="TweenEaseInQuart"/> with <see cref="EaseType.easeInQuart"/>.</summary>
[UpdateInGroup(typeof(TweenEasesSystems))]
public sealed class EaseInQuartSystem : EaseSystem<TweenEaseInQuart, EaseCurves.InQuart>
{
}

/// <summary>Eases the tweens tagged <see cref="TweenEaseOutQuart"/> with <see cref="EaseType.easeOutQuart"/>.</summary>
[UpdateInGroup(typeof(TweenEasesSystems))]
public sealed class EaseOutQuartSystem : EaseSystem<TweenEaseOutQuart, EaseCurves.OutQuart>
{
}

/// <summary>Eases the tweens tagged <see cref="TweenEaseInOutQuart"/> with <see cref="EaseType.easeInOutQuart"/>.</summary>
[UpdateInGroup(typeof(TweenEasesSystems))]
public sealed class EaseInOutQuartSystem : EaseSystem<TweenEaseInOutQuart, EaseCurves.InOutQuart>
{
}

/// <summary>Eases the tweens tagged <see cref="TweenEaseInQuint"/> with <see cref="EaseType.easeInQuint"/>.</summary>
[UpdateInGroup(typeof(TweenEasesSystems))]
public sealed class EaseInQuintSystem : EaseSystem<TweenEaseInQuint, EaseCurves.InQuint>
{
}

/// <summary>Eases the tweens tagged <see cref="TweenEaseOutQuint"/> with <see cref="EaseType.easeOutQuint"/>.</summary>
[UpdateInGroup(typeof(TweenEasesSystems))]
public sealed class EaseOutQuintSystem : EaseSystem<TweenEaseOutQuint, EaseCurves.OutQuint>
{
}

/// <summary>Eases the tweens tagged <see cref="TweenEaseInOutQuint"/> with <see cref="EaseType.easeInOutQuint"/>.</summary>
[UpdateInGroup(typeof(TweenEasesSystems))]
public sealed class EaseInOutQuintSystem : EaseSystem<TweenEaseInOutQuint, EaseCurves.InOutQuint>
{
}

/// <summary>Eases the tweens tagged <see cref="TweenEaseInSine"/> with <see cref="EaseType.easeInSine"/>.</summary>
[UpdateInGroup(typeof(TweenEasesSystems))]
public sealed class EaseInSineSystem : EaseSystem<TweenEaseInSine, EaseCurves.InSine>
{
}

/// <summary>Eases the tweens tagged <see cref="TweenEaseOutSine"/> with <see cref="EaseType.easeOutSine"/>.</summary>
[UpdateInGroup(typeof(TweenEasesSystems))]
public sealed class EaseOutSineSystem : EaseSystem<TweenEaseOutSine, EaseCurves.OutSine>
{
}

/// <summary>Eases the tweens tagged <see cref="TweenEaseInOutSine"/> with <see cref="EaseType.easeInOutSine"/>.</summary>
[UpdateInGroup(typeof(TweenEasesSystems))]
public sealed class EaseInOutSineSystem : EaseSystem<TweenEaseInOutSine, EaseCurves.InOutSine>
{
}

/// <summary>Eases the tweens tagged <see cref="TweenEaseInExpo"/> with <see cref="EaseType.easeInExpo"/>.</summary>
[UpdateInGroup(typeof(TweenEasesSystems))]
public sealed class EaseInExpoSystem : EaseSystem<TweenEaseInExpo, EaseCurves.InExpo>
{
}

/// <summary>Eases the tweens tagged <see cref="TweenEaseOutExpo"/> with <see cref="EaseType.easeOutExpo"/>.</summary>
[UpdateInGroup(typeof(TweenEasesSystems))]
public sealed class EaseOutExpoSystem : EaseSystem<TweenEaseOutExpo, EaseCurves.OutExpo>
{
}

/// <summary>Eases the tweens tagged <see cref="TweenEaseInOutExpo"/> with <see cref="EaseType.easeInOutExpo"/>.</summary>
[UpdateInGroup(typeof(TweenEasesSystems))]
public sealed class EaseInOutExpoSystem : EaseSystem<TweenEaseInOutExpo, EaseCurves.InOutExpo>
{
}

/// <summary>Eases the tweens tagged <see cref="TweenEaseInCirc"/> with <see cref="EaseType.easeInCirc"/>.</summary>
[UpdateInGroup(typeof(TweenEasesSystems))]
public sealed class EaseInCircSystem : EaseSystem<TweenEaseInCirc, EaseCurves.InCirc>
{
}

/// <summary>Eases the tweens tagged <see cref="TweenEaseOutCirc"/> with <see cref="EaseType.easeOutCirc"/>.</summary>
[UpdateInGroup(typeof(TweenEasesSystems))]
public sealed class EaseOutCircSystem : EaseSystem<TweenEaseOutCirc, EaseCurves.OutCirc>
{
}

/// <summary>Eases the tweens tagged <see cref="TweenEaseInOutCirc"/> with <see cref="EaseType.easeInOutCirc"/>.</summary>
[UpdateInGroup(typeof(TweenEasesSystems))]
public sealed class EaseInOutCircSystem : EaseSystem<TweenEaseInOutCirc, EaseCurves.InOutCirc>
{
}

/// <summary>Eases the tweens tagged <see cref="TweenEaseInBounce"/> with <see cref="EaseType.easeInBounce"/>.</summary>
[UpdateInGroup(typeof(TweenEasesSystems))]
public sealed class EaseInBounceSystem : EaseSystem<TweenEaseInBounce, EaseCurves.InBounce>
{
}

/// <summary>Eases the tweens tagged <see cref="TweenEaseOutBounce"/> with <see cref="EaseType.easeOutBounce"/>.</summary>
[UpdateInGroup(typeof(TweenEasesSystems))]
public sealed class EaseOutBounceSystem : EaseSystem<TweenEaseOutBounce, EaseCurves.OutBounce>
{
}

/// <summary>Eases the tweens tagged <see cref="TweenEaseInOutBounce"/> with <see cref="EaseType.easeInOutBounce"/>.</summary>
[UpdateInGroup(typeof(TweenEasesSystems))]
public sealed class EaseInOutBounceSystem : EaseSystem<TweenEaseInOutBounce, EaseCurves.InOutBounce>
{
}

/// <summary>Eases the tweens tagged <see cref="TweenEaseInBack"/> with <see cref="EaseType.easeInBack"/>.</summary>
[UpdateInGroup(typeof(TweenEasesSystems))]
public sealed class EaseInBackSystem : EaseSystem<TweenEaseInBack, EaseCurves.InBack>
{
}

/// <summary>Eases the tweens tagged <see cref="TweenEaseOutBack"/> with <see cref="EaseType.easeOutBack"/>.</summary>
[UpdateInGroup(typeof(TweenEasesSystems))]
public sealed class EaseOutBackSystem : EaseSystem<TweenEaseOutBack, EaseCurves.OutBack>
{
}

/// <summary>Eases the tweens tagged <see cref="TweenEaseInOutBack"/> with <see cref="EaseType.easeInOutBack"/>.</summary>
[UpdateInGroup(typeof(TweenEasesSystems))]
public sealed class EaseInOutBackSystem : EaseSystem<TweenEaseInOutBack, EaseCurves.InOutBack>
{
}

/// <summary>Eases the tweens tagged <see cref="TweenEaseInElastic"/> with <see cref="EaseType.easeInElastic"/>.</summary>
[UpdateInGroup(typeof(TweenEasesSystems))]
public sealed class EaseInElasticSystem : EaseSystem<TweenEaseInElastic, EaseCurves.InElastic>
{
}

/// <summary>Eases the tweens tagged <see cref="TweenEaseOutElastic"/> with <see cref="EaseType.easeOutElastic"/>.</summary>
[UpdateInGroup(typeof(TweenEasesSystems))]
public sealed class EaseOutElasticSystem : EaseSystem<TweenEaseOutElastic, EaseCurves.OutElastic>
{
}

/// <summary>Eases the tweens tagged <see cref="TweenEaseInOutElastic"/> with <see cref="EaseType.easeInOutElastic"/>.</summary>
[UpdateInGroup(typeof(TweenEasesSystems))]
public sealed class EaseInOutElasticSystem : EaseSystem<TweenEaseInOutElastic, EaseCurves.InOutElastic>
{
}

/// <summary>Eases the tweens tagged <see cref="TweenEaseInSquare"/> with <see cref="EaseType.easeInSquare"/>.</summary>
[UpdateInGroup(typeof(TweenEasesSystems))]
public sealed class EaseInSquareSystem : EaseSystem<TweenEaseInSquare, EaseCurves.InSquare>
{
}

/// <summary>Eases the tweens tagged <see cref="TweenEaseOutSquare"/> with <see cref="EaseType.easeOutSquare"/>.</summary>
[UpdateInGroup(typeof(TweenEasesSystems))]
public sealed class EaseOutSquareSystem : EaseSystem<TweenEaseOutSquare, EaseCurves.OutSquare>
{
}

/// <summary>Eases the tweens tagged <see cref="TweenEaseInOutSquare"/> with <see cref="EaseType.easeInOutSquare"/>.</summary>
[UpdateInGroup(typeof(TweenEasesSystems))]
public sealed class EaseInOutSquareSystem : EaseSystem<TweenEaseInOutSquare, EaseCurves.InOutSquare>
{
}
