using Engine.Assets;
using Engine.Runtime;

namespace Engine.Audio;

/// <summary>
/// Hands its sound-item table to the loop's sound-item player when it wakes (<see cref="SoundItems.AddTable"/>), so
/// a scene that holds it (the boot scene) makes the table's sounds playable by id from then on. The player keeps
/// them when the scene goes; a table added again replaces its sounds. Main thread.
/// </summary>
[ContentType]
public sealed class SoundTable : Component
{
    /// <summary>The sounds to add; none adds nothing.</summary>
    public SoundItemTable? table;

    protected override void Awake()
    {
        if (table is not null)
        {
            SoundItems.AddTable(table);
        }
    }
}
