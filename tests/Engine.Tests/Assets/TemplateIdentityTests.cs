/*
 * Checks that a loaded template's identity does not come from its name, and that its component
 * queries look through the whole object tree.
 */
using Engine.Assets;
using Engine.Runtime;
using static Engine.Tests.Assets.ContentFixture;

namespace Engine.Tests.Assets;

public class TemplateIdentityTests
{
    [Fact]
    public void TemplatesOfOneNameHaveDistinctStableIdsAndTellWhichComponentsTheyCarry()
    {
        // Both templates are named Box under different keys, and the big one has its Link on the
        // child Lid, not on the root.
        using var host = Create(
            Template("crate", """{ "name": "Box", "components": [ { "$type": "Spinner" } ] }"""),
            Template("crate_big", """{ "name": "Box", "children": [ { "name": "Lid", "components": [ { "$type": "Link" } ] } ] }"""));
        var a = Engine.Assets.Assets.LoadAsync<Template>("crate");
        var b = Engine.Assets.Assets.LoadAsync<Template>("crate_big");
        host.Step();

        Assert.Equal(a.Result!.Name, b.Result!.Name);
        Assert.NotEqual(a.Result.InstanceId, b.Result.InstanceId);
        Assert.Equal(a.Result.InstanceId, a.Result.InstanceId);
        Assert.NotEqual(new SceneObject("x").InstanceId, a.Result.InstanceId);

        Assert.True(a.Result.ContainsComponent<Spinner>());
        Assert.False(a.Result.ContainsComponent<Link>());
        Assert.True(b.Result.ContainsComponent<Link>());
        // Asking for the base type matches as well, here through the Link on the child.
        Assert.True(b.Result.ContainsComponent<Component>());
        Assert.False(b.Result.ContainsComponent<Spinner>());
    }
}
