using Engine.Assets;
using Engine.Audio;
using Engine.Effects;
using Engine.Runtime;

namespace Quillfrost.Characters;

/// <summary>
/// An object that bursts through the mesh-explosion facility once the impact force it has taken since it was
/// enabled exceeds its resistance; later impacts do nothing until it is enabled again. It uses its own exploder, else
/// the scene's shared one. Content type; main thread.
/// </summary>
[ContentType]
public sealed class ExplodableObject : Component
{
    public float impactResist;

    /// <summary>A sound id played (without a position) when it bursts; none when empty.</summary>
    public string explodeSound = string.Empty;

    [ContentIgnore]
    public float remainingResist { get; private set; }

    [ContentIgnore]
    public bool exploded { get; private set; }

    /// <summary>Wears the resistance down by the force; at 0 or below the object bursts.</summary>
    public void Impact(float force)
    {
        if (exploded)
        {
            return;
        }

        remainingResist -= force;
        if (remainingResist > 0f)
        {
            return;
        }

        if (!string.IsNullOrEmpty(explodeSound))
        {
            SoundItems.Play(explodeSound);
        }

        (GetComponent<MeshExploder>() ?? MeshExploder.Shared).Explode(SceneObject);
        exploded = true;
    }

    protected override void OnEnable()
    {
        exploded = false;
        remainingResist = impactResist;
    }
}
