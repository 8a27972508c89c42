using Engine.Entities.Core;
using Engine.Entities.Queries;
using Engine.Entities.Systems;

namespace Quillfrost.Simulation;

/// <summary>
/// The base of the systems that decide for enemies only on the client that hosts them. They select the entities
/// they act on with <see cref="GetHostedQuery"/>, which also requires <see cref="IsHost"/>; on every other client
/// those props are moved by their network poses and no decision is taken for them. Queries over what such a system
/// reads of others (targets, obstacles) stay plain <see cref="SystemBase.GetEntityQuery"/> queries, so targets of
/// any host are seen. <see cref="IsHost"/> follows the prop's hosting, so a prop handed over to this client is
/// acted on from the next frame. Main thread.
/// </summary>
public abstract class HostOnlySystem : SystemBase
{
    /// <summary>The query over <paramref name="types"/> and <see cref="IsHost"/>; made in <c>OnCreate</c>.</summary>
    protected EntityQuery GetHostedQuery(params ReadOnlySpan<ComponentType> types)
    {
        var all = new ComponentType[types.Length + 1];
        types.CopyTo(all);
        all[^1] = ComponentType.ReadOnly<IsHost>();
        return GetEntityQuery(all);
    }
}
