using System.Numerics;

namespace Engine;

/// <summary>
/// Stand-in for a navigation-mesh path agent: its speed, whether it is crossing an off-mesh link, and the warp that
/// puts it somewhere at once. Path finding comes with the characters subsystem. Main thread.
/// </summary>
[ContentType]
public sealed class NavAgent : Component
{
    /// <summary>Metres per second along the path.</summary>
    public float speed = 3.5f;

    /// <summary>The agent is crossing an off-mesh link (a jump, a climb) and must not be warped.</summary>
    public bool isOnOffMeshLink;

    /// <summary>Puts the agent's object at the position at once; false (nothing moved) while the agent is disabled.</summary>
    public bool Warp(Vector3 position)
    {
        if (!Enabled)
        {
            return false;
        }

        Transform.Position = position;
        return true;
    }

    /// <summary>Ends the off-mesh link the agent is crossing.</summary>
    public void CompleteOffMeshLink() => isOnOffMeshLink = false;
}
