using System.Numerics;
using Engine.Rendering;

namespace Quillfrost.Gameplay;

/// <summary>One weapon of the carousel, as authored: its display model and place, its spin, its stats and names.</summary>
public sealed class WeaponEntry
{
    public Vector3 localOffset;
    public Vector3 scale = Vector3.One;

    /// <summary>The display model's resource id.</summary>
    public int resId;

    /// <summary>The model's start orientation, Euler degrees.</summary>
    public Vector3 rotFrom;

    /// <summary>Degrees per second the model spins about the vertical.</summary>
    public float yRotSpeed;

    public int damage;
    public int stability;
    public int impact;
    public string weaponNameLocTerm = string.Empty;

    /// <summary>The weapon the player is given when this one is chosen.</summary>
    public int realWeaponResId;

    public Color difficultyColor = Color.White;
    public string difficultyLocTerm = string.Empty;
}
