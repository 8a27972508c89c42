using Engine.Assets;
using Engine.Runtime;

namespace Quillfrost.Core;

/// <summary>
/// Registers an asset table placed in a scene in the process-wide list <see cref="asset"/> at its first frame,
/// once; the searches over that list answer for scene-placed tables. Main thread.
/// </summary>
[ContentType]
public sealed class Theme : Component
{
    /// <summary>The tables registered by scene-placed themes, in registration order.</summary>
    public static readonly List<AssetReferences> asset = [];

    public AssetReferences? assetReferencesObj;

    [ContentIgnore]
    public bool added { get; private set; }

    /// <summary>The first model of the scene-registered tables whose <c>playerResReference</c> is the id.</summary>
    public static AssetReferences.PlayerModel? FindPlayerModelAsset(uint id)
    {
        foreach (var table in asset)
        {
            foreach (var model in table.playerModels)
            {
                if (model is not null && model.playerResReference == id)
                {
                    return model;
                }
            }
        }

        return null;
    }

    /// <summary>Tables do not index their templates by name; always 0.</summary>
    public static uint FindResIDByTemplateName(string name, bool partial) => 0;

    /// <summary>The first positive magazine id of the scene-registered tables, else 0.</summary>
    public static int FindMagResIDByWeaponResId(int id)
    {
        foreach (var table in asset)
        {
            var mag = table.FindMagResIDByWeaponResId(id);
            if (mag > 0)
            {
                return mag;
            }
        }

        return 0;
    }

    internal static void ResetState() => asset.Clear();

    protected override void Start()
    {
        if (added || assetReferencesObj is null)
        {
            return;
        }

        if (!asset.Contains(assetReferencesObj))
        {
            asset.Add(assetReferencesObj);
        }

        added = true;
    }
}
