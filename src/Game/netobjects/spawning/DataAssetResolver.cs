using System.Globalization;
using Engine.Assets;
using Engine.Logging;
using Engine.Runtime;

namespace Quillfrost.NetObjects;

/// <summary>Picks the first choice whose condition holds. Stateless; main thread only.</summary>
public static class DataAssetResolver
{
    /// <summary>What is wrong with a choice that has no condition, in the log and in the content lint.</summary>
    public const string MissingCondition = "A condition-guarded choice has no condition";

    /// <summary>
    /// Writes the data asset of the first choice whose condition is true into <paramref name="target"/> and stops;
    /// when none passes (or there are no choices) the target keeps what the caller passed in, so callers pass their
    /// default. A choice without a condition is an authoring error: logged with the choice's place in the list and
    /// <paramref name="holder"/> (the settings asset or component that holds the list), and passed over.
    /// </summary>
    public static void GetFirstPass<T>(IReadOnlyList<DataAssetWithCondition<T>?>? choices, ref T? target, object? holder = null)
        where T : class
    {
        if (choices is null)
        {
            return;
        }

        for (int i = 0; i < choices.Count; i++)
        {
            if (choices[i] is not { } choice)
            {
                continue;
            }

            if (choice.condition is not { } condition)
            {
                LogMissingCondition(i, holder);
                continue;
            }

            if (condition.Evaluate())
            {
                target = choice.dataAsset;
                return;
            }
        }
    }

    /// <summary>Logs a choice without a condition, naming where the list is.</summary>
    internal static void LogMissingCondition(int index, object? holder) =>
        Log.Error(string.Format(CultureInfo.InvariantCulture, "{0}: choice {1} of {2}", MissingCondition, index, Describe(holder)));

    // A settings asset by its key; a component by its scene and object, and its type.
    private static string Describe(object? holder) => holder switch
    {
        SettingsAsset asset => asset.Key.Length > 0 ? asset.Key : asset.GetType().Name,
        Component component when !component.IsDestroyed => $"{component.SceneObject.Scene?.Name}/{component.Name} ({component.GetType().Name})",
        null => "a list that names no holder",
        _ => holder.GetType().Name,
    };
}
