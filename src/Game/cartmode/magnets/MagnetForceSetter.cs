using Engine.Assets;
using Engine.Runtime;

namespace Quillfrost.Cartmode;

/// <summary>Holds the strength of the magnets below it: each frame they take its own.</summary>
[ContentType]
public sealed class MagnetForceSetter : Component
{
    public float MagnetForce;

    private readonly List<Magnet> m_magnets = [];

    protected override void Start()
    {
        m_magnets.Clear();
        GetComponentsInChildren(m_magnets);
    }

    protected override void Update()
    {
        foreach (var magnet in m_magnets)
        {
            magnet.MagnetForce = MagnetForce;
        }
    }
}
