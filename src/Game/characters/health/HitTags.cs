using Engine.Assets;
using Engine.Runtime;
using Quillfrost.Protocol;

namespace Quillfrost.Characters;

/// <summary>
/// The weakness tags of a character's parts, on the prop's object: a hit whose struck part (the collider's object)
/// is named here carries that part's tag, so that it meets the weakness of that tag (a boss's eye on its head). The
/// characters are built in code, so their parts cannot carry a tag of their own in content; a hit tool that knows no
/// tag of its own asks this table. Content type; main thread.
/// </summary>
[ContentType]
public sealed class HitTags : Component
{
    public List<HitTag> parts = [];

    /// <summary>The tag of the first entry naming the part; <see cref="DRCTAG.DRCTAG_DEFAULT"/> when none does.</summary>
    public DRCTAG TagOf(string partName)
    {
        foreach (var entry in parts)
        {
            if (entry is not null && string.Equals(entry.part, partName, StringComparison.Ordinal))
            {
                return entry.tag;
            }
        }

        return DRCTAG.DRCTAG_DEFAULT;
    }
}

/// <summary>One entry of <see cref="HitTags"/>: a part's object name and the tag hits on it carry.</summary>
public sealed class HitTag
{
    public string part = string.Empty;

    public DRCTAG tag;
}
