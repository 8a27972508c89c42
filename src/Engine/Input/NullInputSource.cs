namespace Engine.Input;

/// <summary>No devices: nothing is ever pressed.</summary>
public sealed class NullInputSource : IInputSource
{
    public static NullInputSource Instance { get; } = new();

    public void Read(InputSnapshot snapshot) => snapshot.Reset();
}
