namespace Quillfrost.Simulation;

/// <summary>A sight sense with its field of view; declared for content, read by no system.</summary>
public struct SC_Eye
{
    public float fov;
}
