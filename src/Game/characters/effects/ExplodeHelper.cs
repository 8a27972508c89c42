using Engine.Assets;
using Engine.Effects;
using Engine.Runtime;
using Quillfrost.Core;

namespace Quillfrost.Characters;

/// <summary>
/// Bursts its object on request (a scene event, an animation) or after a delay: its explosion event first, then the
/// object through <see cref="explodeOverride"/>, else the scene's shared exploder in <see cref="fragCount"/>
/// fragments; explodable children may be detached first so they burst on their own. Content type; main thread.
/// </summary>
[ContentType]
public sealed class ExplodeHelper : Component
{
    public int fragCount = 5;

    public bool removeChildExplodableBeforeExplode;

    public MeshExploder? explodeOverride;

    public HealthEvent ExplodeEvent = new();

    private readonly CallbackTimer.Callback explode;

    public ExplodeHelper() => explode = Explode;

    public void Explode()
    {
        if (IsDestroyed)
        {
            return;
        }

        if (removeChildExplodableBeforeExplode)
        {
            var children = new List<ExplodableObject>();
            SceneObject.GetComponentsInChildren(children, includeInactive: true);
            foreach (var child in children)
            {
                if (child.SceneObject != SceneObject)
                {
                    child.Transform.SetParent(null);
                }
            }
        }

        ExplodeEvent.Invoke();
        if (explodeOverride is { IsDestroyed: false } exploder)
        {
            exploder.Explode(SceneObject);
        }
        else
        {
            MeshExploder.Shared.Explode(SceneObject, fragCount, null);
        }
    }

    /// <summary>Calls <see cref="Explode"/> after the delay in seconds.</summary>
    public void ExplodeDelay(float seconds) => CallbackTimer.In(seconds, explode);
}
