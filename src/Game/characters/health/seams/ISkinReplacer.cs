using Engine.Rendering;

namespace Quillfrost.Characters;

/// <summary>
/// A prop's material marker (the mesh and material effects that come later) as the death mode <see cref="DeathMode.Ghost"/>
/// uses it: puts the death skin on and takes it off again. Main thread only.
/// </summary>
public interface ISkinReplacer
{
    /// <summary>Draws the marked renderers with the material, on the render layer.</summary>
    void ApplySkin(RenderMaterial? material, int layer);

    /// <summary>Brings back the renderers' own materials and layers.</summary>
    void RestoreOriginalSkin();
}
