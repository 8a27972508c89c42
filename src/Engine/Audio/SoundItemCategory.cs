using Engine.Assets;

namespace Engine.Audio;

/// <summary>
/// A category of sound items (<see cref="SoundItem.category"/>): its name and the mixer group its sounds play
/// through, which scales their volume (<see cref="AudioMixerGroup.Attenuation"/>). Content data of the sound-item
/// table (<see cref="SoundItemTable.categories"/>) or added with <see cref="SoundItems.AddCategory"/>. Main thread.
/// </summary>
public sealed class SoundItemCategory
{
    public string name { get; set; } = string.Empty;

    /// <summary>The mixer of the category's group; none plays the category unmixed.</summary>
    public AudioMixer? mixer { get; set; }

    /// <summary>The name of the group in <see cref="mixer"/>.</summary>
    public string group { get; set; } = string.Empty;

    /// <summary>The group the category's sounds play through, or none.</summary>
    [ContentIgnore]
    public AudioMixerGroup? MixerGroup => mixer?.FindGroup(group);
}
