/*
 * Loads three monster prop templates by catalog key, instantiates each and checks that the copy
 * comes up complete: kind, motions, animator graph, body, set-up and health. The catalog and the
 * component types are registered before the load, and frames are stepped after the load and again
 * after the instantiation, so that each can finish. The shared test collection keeps this class
 * from running in parallel with other tests of that collection.
 */
using Engine.Assets;
using Engine.Characters;
using Quillfrost.Characters;
using Quillfrost.Tests.Core;

namespace Quillfrost.Tests.Characters.Motions;

[Collection(CoreStatics.Name)]
public sealed class MonsterTemplateTests
{
    [Theory]
    [InlineData("prop_zombie", MonsterKind.Zombie, typeof(WalkMotion), 13)]
    [InlineData("prop_tank", MonsterKind.Tank, typeof(ZombieTankWalk), 4)]
    [InlineData("prop_worm", MonsterKind.Worm, typeof(Worm_Spawn), 5)]
    public void EachMonsterTemplateMakesItsFigureMotionsAndGraph(string key, MonsterKind kind, Type signature, int motions)
    {
        using var core = CoreHost.Create();
        Assets.UseCatalog(ContentCatalog.Scan(ContentCatalog.DefaultRoot));
        Assets.Types.RegisterAssembly(typeof(GameInfo).Assembly);
        // With background reads off, the single step below is enough for the load to reach
        // Succeeded.
        Assets.BackgroundReads = false;
        var handle = Assets.LoadAsync<Template>(key);
        core.Step();
        Assert.Equal(LoadStatus.Succeeded, handle.Status);

        var monster = ((Template)handle.Result!).Instantiate();
        core.Step(2);
        Assert.Equal(kind, monster.GetComponent<MonsterMotionSet>()!.kind);
        var controller = monster.GetComponent<MotionController>()!;
        Assert.Equal(motions, controller.Layers[0].Motions.Count);
        Assert.NotNull(controller.GetMotion(signature));
        Assert.Same(MonsterKit.Graph(kind), controller.CharacterTransform.SceneObject.GetComponent<Animator>()!.graph);
        // The zombie and the tank must have a built CapsuleFigure, while the worm must not.
        Assert.Equal(kind != MonsterKind.Worm, monster.GetComponent<CapsuleFigure>() is { IsBuilt: true });
        Assert.NotNull(monster.GetComponent<SetupMonster>());
        Assert.NotNull(monster.GetComponent<HealthManager>());
    }
}
