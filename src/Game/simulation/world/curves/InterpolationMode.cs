namespace Quillfrost.Simulation;

/// <summary>How a job curve would interpolate; every curve is built with <see cref="Linear"/> and evaluation ignores it.</summary>
public enum InterpolationMode
{
    CubicHermiteSpline = 0,
    ApproximatedCubicHermiteSpline = 1,
    Linear = 2,
}
