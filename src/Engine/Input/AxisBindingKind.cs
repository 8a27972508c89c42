namespace Engine.Input;

/// <summary>What an <see cref="AxisBinding"/> reads.</summary>
public enum AxisBindingKind
{
    KeyPair = 0,
    MouseX = 1,
    MouseY = 2,
}
