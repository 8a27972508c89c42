namespace Quillfrost.Core;

public sealed partial class AssetTheme
{
    /// <summary>
    /// The resource config of an id from the first registered table that holds it; none, with the warning
    /// "PropLookUpByResID {id} not found", when no table does.
    /// </summary>
    public static AssetReferenceResConfig? PropLookUpByResID(uint id)
    {
        foreach (var table in globalAssetRefs)
        {
            if (table.PropLookupDict.TryGetValue(id, out var config))
            {
                return config;
            }
        }

        Engine.Logging.Log.Warning($"PropLookUpByResID {id} not found");
        return null;
    }

    /// <summary>The same lookup with the id's 32-bit pattern taken as unsigned.</summary>
    public static AssetReferenceResConfig? PropLookUpByResID(int id) => PropLookUpByResID(unchecked((uint)id));

    /// <summary>Whether some registered table holds the id; no warning.</summary>
    public static bool CheckResIDReady(int id)
    {
        var key = unchecked((uint)id);
        foreach (var table in globalAssetRefs)
        {
            if (table.PropLookupDict.ContainsKey(key))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The first player model, tables in registration order and models in array order, whose
    /// <c>playerResReference</c> is the id or whose resource-id asset's key is the id. Both sides are compared
    /// widened, so a negative key never matches here.
    /// </summary>
    public static AssetReferences.PlayerModel? FindPlayerModelAsset(uint id)
    {
        foreach (var table in globalAssetRefs)
        {
            foreach (var model in table.playerModels)
            {
                if (model is null)
                {
                    continue;
                }

                if (model.playerResReference == id || (model.playerResID is { } resId && (long)resId.ResIDKey == id))
                {
                    return model;
                }
            }
        }

        return null;
    }

    /// <summary>The first positive magazine id the registered tables give for the weapon, else 0.</summary>
    public static int FindMagResIDByWeaponResId(int weaponResId)
    {
        foreach (var table in globalAssetRefs)
        {
            var mag = table.FindMagResIDByWeaponResId(weaponResId);
            if (mag > 0)
            {
                return mag;
            }
        }

        return 0;
    }
}
