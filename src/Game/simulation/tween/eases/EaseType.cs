namespace Quillfrost.Simulation;

/// <summary>
/// The 35 ease curves of the tween library, numbered as callers and content name them. The formulas are in
/// <see cref="EaseCurves"/>; an entity carries the curve's tag (<c>TweenEase</c> + the name's upper-camel form).
/// </summary>
public enum EaseType
{
    linear = 0,

    spring = 1,

    easeInQuad = 2,

    easeOutQuad = 3,

    easeInOutQuad = 4,

    easeInCubic = 5,

    easeOutCubic = 6,

    easeInOutCubic = 7,

    easeInQuart = 8,

    easeOutQuart = 9,

    easeInOutQuart = 10,

    easeInQuint = 11,

    easeOutQuint = 12,

    easeInOutQuint = 13,

    easeInSine = 14,

    easeOutSine = 15,

    easeInOutSine = 16,

    easeInExpo = 17,

    easeOutExpo = 18,

    easeInOutExpo = 19,

    easeInCirc = 20,

    easeOutCirc = 21,

    easeInOutCirc = 22,

    easeInBounce = 23,

    easeOutBounce = 24,

    easeInOutBounce = 25,

    easeInBack = 26,

    easeOutBack = 27,

    easeInOutBack = 28,

    easeInElastic = 29,

    easeOutElastic = 30,

    easeInOutElastic = 31,

    easeInSquare = 32,

    easeOutSquare = 33,

    easeInOutSquare = 34,
}
