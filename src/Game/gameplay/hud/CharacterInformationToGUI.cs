using System.Globalization;
using System.Text;
using Engine.Assets;
using Engine.Rendering.Overlay;
using Engine.Runtime;
using Quillfrost.Characters;
using Quillfrost.NetObjects;

namespace Quillfrost.Gameplay;

/// <summary>
/// A developer overlay on a character: each frame, once the owning prop is found, the title "pid:{id}-H" (this client
/// hosts it) or "-R", and the health and each limb's first letter and health, three limbs a line. It reads the
/// first <see cref="HealthManager"/> and every <see cref="GenericDismembering"/> under the root object at creation.
/// Made for developers' eyes: it builds its texts each frame. Main thread. Content type.
/// </summary>
[ContentType]
public sealed class CharacterInformationToGUI : Component
{
    public OverlayText? title;
    public OverlayText? desc;
    public OverlayText? bg;
    public HealthManager? hm;
    public readonly List<GenericDismembering> _gds = [];
    public PropShell? propShell;

    private readonly StringBuilder text = new();

    /// <summary>Writes the health and the limbs: "hp:{health}\n", then "{letter}:{health}" per limb, "," between and ",\n" after limbs 0, 3, 6 ….</summary>
    public static void Describe(StringBuilder into, HealthManager? health, IReadOnlyList<GenericDismembering> limbs)
    {
        into.Clear();
        if (health is null)
        {
            return;
        }

        into.Append("hp:").Append(health.CurHealth.ToString(CultureInfo.InvariantCulture)).Append('\n');
        for (var i = 0; i < limbs.Count; i++)
        {
            var name = limbs[i].Name;
            into.Append(name.Length > 0 ? name[0] : '?').Append(':').Append(limbs[i].health.ToString(CultureInfo.InvariantCulture));
            if (i < limbs.Count - 1)
            {
                into.Append(i % 3 == 0 ? ",\n" : ",");
            }
        }
    }

    protected override void Awake()
    {
        var root = Transform.Root.SceneObject;
        hm = root.GetComponentInChildren<HealthManager>(true);
        root.GetComponentsInChildren(_gds, true);
    }

    protected override void Update()
    {
        if (!Exists(propShell))
        {
            propShell = GetComponentInParent<PropShell>();
            if (propShell is null)
            {
                return;
            }
        }

        if (title is not null)
        {
            title.Text = string.Create(CultureInfo.InvariantCulture, $"pid:{propShell.propInfo.propId}-{(propShell.IsHost ? "H" : "R")}");
        }

        if (desc is not null)
        {
            Describe(text, hm, _gds);
            desc.Text = text.ToString();
        }

        if (bg is not null)
        {
            bg.Text = string.Empty;
        }
    }
}
