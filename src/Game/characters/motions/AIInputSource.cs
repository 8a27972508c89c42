using Engine.Assets;
using Engine.Characters;
using Engine.Input;
using Quillfrost.NetObjects;

namespace Quillfrost.Characters;

/// <summary>
/// A monster's input source: nobody steers a monster, so it answers neutral values (no movement, no view, nothing
/// just pressed or released, every value 0) and reads the keys by which its motions start (the walk's 9000, the
/// melee's 9001, …) from a set of held keys that the monsters' locomotion fills with <see cref="Press"/> and
/// <see cref="Release"/>. Keys asked for by engine key code or by action name are never held. A networked component
/// on the monster's prop that keeps no replicated state; the motion controller finds it on its object or above.
/// Main thread.
/// </summary>
[ContentType]
public class AIInputSource : BaseNetComponent, IMotionInputSource
{
    // A set that keeps its storage: pressing and releasing keys in a steady frame allocates nothing.
    private readonly HashSet<int> held = [];

    [ContentIgnore]
    public bool IsEnabled { get; set; } = true;

    [ContentIgnore]
    public bool IsCameraAngleInputEnabled { get; set; }

    [ContentIgnore]
    public bool IsAvatarAngleInputEnabled { get; set; }

    public float MovementX => 0f;

    public float MovementY => 0f;

    public float MovementSqr => 0f;

    public float ViewX => 0f;

    public float ViewY => 0f;

    public bool IsViewingActivated => false;

    /// <summary>The keys held now.</summary>
    public IReadOnlyCollection<int> HeldKeys => held;

    /// <summary>Holds the key down until it is released.</summary>
    public void Press(int key) => held.Add(key);

    /// <summary>Lets go of the key; a key not held is ignored.</summary>
    public void Release(int key) => held.Remove(key);

    /// <summary>Lets go of every key.</summary>
    public void ReleaseAll() => held.Clear();

    public bool IsPressed(int key) => held.Contains(key);

    /// <summary>A held key reads as not released; every other key as released.</summary>
    public bool IsReleased(int key) => !held.Contains(key);

    public float GetValue(int key) => 0f;

    public float GetValue(string action) => 0f;

    public bool IsJustPressed(Key key) => false;

    public bool IsJustPressed(int key) => false;

    public bool IsJustPressed(string action) => false;

    public bool IsJustReleased(Key key) => false;

    public bool IsJustReleased(int key) => false;

    public bool IsJustReleased(string action) => false;

    public bool IsPressed(Key key) => false;

    public bool IsPressed(string action) => false;

    public bool IsReleased(Key key) => true;

    public bool IsReleased(string action) => true;

    protected override void OnDisable() => held.Clear();
}
