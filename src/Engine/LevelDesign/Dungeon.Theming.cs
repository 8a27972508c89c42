/*
 * Turns the builder's markers into scene objects by looking each marker's name up in an index of
 * theme items. Build calls ThemeMarkers after the override volumes have run, so lookups use the
 * final names. The index persists between builds and is refreshed first. Chance checks, selector
 * rules and transform rules share the dungeon's Random, so changing how many draws one makes
 * shifts the results of later ones under the same seed.
 */
using System.Numerics;
using Engine.Runtime;

namespace Engine.LevelDesign;

public sealed partial class Dungeon
{
    // Theme items by marker name, built when the theme list changes; the pass itself only looks names up.
    private readonly Dictionary<string, List<DungeonThemeItem>> themeIndex = new(StringComparer.Ordinal);
    private readonly List<DungeonThemeData> indexedThemes = [];

    private void ThemeMarkers(DungeonBuilder builder, DungeonModel model, IPooledSceneProvider provider, IObjectInstantiator? instantiator)
    {
        RefreshThemeIndex();
        if (themeIndex.Count == 0)
        {
            return;
        }

        // The span views the marker list's own storage, so nothing called in this loop may add or
        // remove markers.
        foreach (ref readonly var marker in builder.MarkerSpan)
        {
            if (!themeIndex.TryGetValue(marker.Name, out var items))
            {
                continue;
            }

            foreach (var item in items)
            {
                // A probability of 1 or more passes without a draw; at 0.25, a draw of 0.3 skips
                // the item and the next candidate is tried.
                if (item.Template is not { } template || (item.Probability < 1f && Random.NextDouble() >= item.Probability))
                {
                    continue;
                }

                // The offset comes first in the product, so it acts in the marker's local space.
                var placement = item.Offset * marker.Transform;
                if (!Selects(item, marker, placement, model))
                {
                    continue;
                }

                Matrix4x4.Decompose(placement, out var scale, out var rotation, out var position);
                foreach (var rule in item.TransformRules)
                {
                    if (rule is null)
                    {
                        continue;
                    }

                    // Every rule receives the undecomposed starting placement, not earlier rules'
                    // changes. Results accumulate: factors 2 and 1.5 scale by 3.
                    rule.GetTransform(marker, model, placement, Random, out var offset, out var turn, out var factor);
                    position += offset;
                    rotation *= turn;
                    scale *= factor;
                }

                var placed = provider.AddItem(template, position, rotation, scale, instantiator);
                if (placed is not null)
                {
                    Record(placed, marker);
                    var data = new DungeonItemSpawnData(marker, item);
                    foreach (var listener in spawnListeners)
                    {
                        listener.SetMetadata(placed, data);
                    }
                }

                // One object a marker: the first candidate that passes takes it, placed or not.
                break;
            }
        }
    }

    /// <summary>
    /// An item without rules passes; the first refusal stops the check, so later rules draw
    /// nothing.
    /// </summary>
    private bool Selects(DungeonThemeItem item, in DungeonMarker marker, in Matrix4x4 placement, DungeonModel model)
    {
        foreach (var rule in item.SelectorRules)
        {
            if (rule is not null && !rule.CanSelect(marker, placement, model, Random))
            {
                return false;
            }
        }

        return true;
    }

    private void Record(SceneObject placed, in DungeonMarker marker)
    {
        // Reuses a component already on the object, so repeated placements don't stack records.
        var record = placed.GetComponent<DungeonSceneProviderData>() ?? placed.AddComponent<DungeonSceneProviderData>();
        record.Dungeon = this;
        record.MarkerName = marker.Name;
    }

    private void RefreshThemeIndex()
    {
        // Compares references in order: reordering themes rebuilds the index, editing one in place
        // doesn't.
        bool same = indexedThemes.Count == Themes.Count;
        for (int i = 0; same && i < Themes.Count; i++)
        {
            same = ReferenceEquals(indexedThemes[i], Themes[i]);
        }

        if (same)
        {
            return;
        }

        themeIndex.Clear();
        indexedThemes.Clear();
        foreach (var theme in Themes)
        {
            // Null themes are recorded too, keeping counts and positions aligned for the next
            // comparison.
            indexedThemes.Add(theme);
            if (theme is null)
            {
                continue;
            }

            foreach (var entry in theme.Markers)
            {
                if (entry is null || string.IsNullOrEmpty(entry.Name))
                {
                    continue;
                }

                if (!themeIndex.TryGetValue(entry.Name, out var items))
                {
                    items = [];
                    themeIndex[entry.Name] = items;
                }

                // Appending keeps theme order, so an earlier theme's items are tried before a
                // later one's.
                items.AddRange(entry.Items.Where(i => i is not null));
            }
        }
    }
}
