/*
 * Checks how a BaseNetComponent finds and caches its PropShell, what a local command holds, and
 * when a PropMarker places its template. Each test builds its own NetObjHost and sets the static
 * state it depends on, such as Facade.myShell or the asset catalog, before the call it checks.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Runtime;
using Quillfrost.Core;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;
using static Quillfrost.Tests.NetObjects.NetObjHost;

namespace Quillfrost.Tests.NetObjects;

/// <summary>
/// Adds nothing of its own, so the tests see only inherited behaviour.
/// </summary>
internal sealed class PlainNetComponent : BaseNetComponent
{
}

[Collection(CoreStatics.Name)]
public sealed class BaseNetComponentTests
{
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void AComponentOnAChildFindsItsAncestorsPropShellUnlessLookingLocallyOnly(bool localOnly, bool found)
    {
        using var host = Create();
        var prop = MakeProp(PROP_TYPE.PROP_NPC);
        var component = Child(prop.SceneObject, "arm").AddComponent<PlainNetComponent>();
        component.LocalPropShellOnly = localOnly;

        Assert.Equal(found, component.GetPropShell() is not null);
        // A failed lookup leaves the cache null.
        Assert.Equal(found ? prop : null, component.propShellCache);
    }

    [Fact]
    public void AfterThePropShellsObjectIsDestroyedTheLookupSearchesAgain()
    {
        using var host = Create();
        var first = MakeProp(PROP_TYPE.PROP_NPC);
        var arm = Child(first.SceneObject, "arm");
        var component = arm.AddComponent<PlainNetComponent>();
        Assert.Same(first, component.GetPropShell());

        var second = MakeProp(PROP_TYPE.PROP_NPC, propId: 8);
        // The arm moves to the second prop first, so it does not hang below the object destroyed
        // next. The cache still points at the first shell, and the lookup has to notice that its
        // object is gone and climb the new parents.
        arm.Transform.SetParent(second.Transform, false);
        EngineObject.DestroyImmediate(first.SceneObject);

        Assert.Same(second, component.GetPropShell());
    }

    [Fact]
    public void CreateLocalCommandGivesCommand36WithTheCodeAsItsOnlyByteAndQueuesNothing()
    {
        using var host = Create();

        var command = BaseNetComponent.CreateLocalCommand(PropShell.LocalCustomRPC.ThrowAnimationHandler_Release);

        Assert.Equal((ushort)PROP_COMMAND.PROP_LOCAL_CUSTOM, command.command);
        Assert.Equal([0x05], command.meta.AsSpan().ToArray());
        Assert.Equal((0, 0f, (byte)0, ""), ((int)command.remoteOnly, command.issuedTime, command.saveHistory, command.subTransformName));
        Assert.Empty(Queued);
        // Nothing was queued, so the test still holds the command and returns it to the pool
        // itself.
        NetObjManager.propCommandPool.Release(command);
    }

    [Theory]
    [InlineData(1111, 1111, 1)]
    [InlineData(1111, 2222, 0)]
    public void APropMarkerPlacesItsTemplateOnlyForTheLocalPlayersBody(int localShell, int entityId, int placed)
    {
        using var host = Create();
        Facade.myShell = localShell;
        var template = TemplateOf(host, "Visor");
        var marker = new SceneObject("marker").AddComponent<PropMarker>();
        marker.Transform.Position = new Vector3(4, 0, 0);
        marker.toSpawn = template;

        // The id is compared with Facade.myShell: 1111 against 1111 places one child, 2222 places
        // none.
        marker.Spawn(entityId);

        Assert.Equal(placed, marker.Transform.ChildCount);
        if (placed == 1)
        {
            var made = marker.Transform.GetChild(0);
            // The marker stands at x = 4, so a zero local pose means that the made object sits on
            // the marker and not at the world origin.
            Assert.Equal((Vector3.Zero, Quaternion.Identity), (made.LocalPosition, made.LocalRotation));
        }
    }

    private static Template TemplateOf(NetObjHost host, string name)
    {
        // Replaces the global catalog with one holding a single template, for example { "name":
        // "Visor" }. With background reads off, one host step is expected to finish the load, and
        // a missing result throws.
        var catalog = new ContentCatalog();
        catalog.AddText(name, ContentKind.Template, $$"""{ "name": "{{name}}" }""");
        Assets.UseCatalog(catalog);
        Assets.BackgroundReads = false;
        var handle = Assets.LoadAsync<Template>(name);
        host.Step();
        return handle.Result ?? throw new InvalidOperationException("no template " + name);
    }
}
