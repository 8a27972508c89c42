using Engine.Assets;
using Engine.Hosting;
using Engine.Runtime;
using Quillfrost.Levelgen;

namespace Quillfrost.Tests.Levelgen;

/// <summary>
/// A headless host over the real content, with the block set's template instantiated (kept inactive, as the table
/// keeps it) and its prototypes in hierarchy order.
/// </summary>
public sealed class BlockSet : IDisposable
{
    public const string TemplateKey = "wfc_blocks";
    public const string TableKey = "wfc_modules";

    private BlockSet()
    {
        Host = new HeadlessHost();
        Assets.UseCatalog(ContentCatalog.Scan(ContentCatalog.DefaultRoot));
        Assets.Types.RegisterAssembly(typeof(GameInfo).Assembly);
        Assets.BackgroundReads = false;
        Engine.Scenes.SceneManager.CreateScene("Blocks");
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public static BlockSet Create() => new();

    /// <summary>A fresh copy of the template's blocks, inactive, and its prototypes in order.</summary>
    public (SceneObject Root, List<ModulePrototype> Prototypes) Instantiate()
    {
        var handle = Assets.LoadAsync<Template>(TemplateKey);
        Host.Step();
        Assert.Equal(LoadStatus.Succeeded, handle.Status);
        var root = ((Template)handle.Result!).Instantiate();
        var prototypes = new List<ModulePrototype>();
        for (var i = 0; i < root.Transform.ChildCount; i++)
        {
            prototypes.Add(root.Transform.GetChild(i).SceneObject.GetComponent<ModulePrototype>()!);
        }

        return (root, prototypes);
    }

    /// <summary>The module table asset, loaded (which makes it the table in use) and resolved against its blocks.</summary>
    public ModuleData LoadTable()
    {
        var handle = Assets.LoadAsync<ModuleData>(TableKey);
        Host.Step();
        Assert.Equal(LoadStatus.Succeeded, handle.Status);
        var table = handle.Result!;
        table.ResolvePrototypes();
        return table;
    }

    public void Dispose()
    {
        Host.Dispose();
        ModuleData.Current = null;
        AbstractMap.Seed = null;
    }
}
