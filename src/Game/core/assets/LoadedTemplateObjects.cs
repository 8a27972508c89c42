using Engine.Assets;
using Engine.Runtime;

namespace Quillfrost.Core;

/// <summary>
/// The loaded template object of a table template: one dormant copy per loaded template, kept under an inactive
/// persistent holder so that it never wakes, draws or runs. The asset tables keep their state on it for as long as
/// the template stays loaded. Main thread.
/// </summary>
internal static class LoadedTemplateObjects
{
    private const string HolderName = "_LoadedTemplates_";
    private static readonly Dictionary<Template, SceneObject> Objects = new(ReferenceEqualityComparer.Instance);
    private static SceneObject? holder;

    /// <summary>The template's loaded object, made on first use.</summary>
    public static SceneObject ObjectOf(Template template)
    {
        if (holder is null || holder.IsDestroyed)
        {
            // A new loop (or a holder destroyed with everything else) starts the cache afresh.
            Objects.Clear();
            holder = new SceneObject(HolderName);
            holder.SetActive(false);
            holder.DontDestroyOnLoad();
        }

        if (!Objects.TryGetValue(template, out var copy) || copy.IsDestroyed)
        {
            copy = template.Instantiate(holder.Transform);
            Objects[template] = copy;
        }

        return copy;
    }

    /// <summary>The asset table on the template's root object, or none.</summary>
    public static AssetReferences? TableOn(Template template) =>
        template.ContainsComponent<AssetReferences>() ? ObjectOf(template).GetComponent<AssetReferences>() : null;

    /// <summary>The asset table on the template's root object or its descendants, or none.</summary>
    public static AssetReferences? TableIn(Template template) =>
        template.ContainsComponent<AssetReferences>() ? ObjectOf(template).GetComponentInChildren<AssetReferences>(includeInactive: true) : null;

    public static void ResetState()
    {
        Objects.Clear();
        holder = null;
    }
}
