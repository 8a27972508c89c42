namespace Engine.Input;

/// <summary>What an <see cref="InputBinding"/> reads.</summary>
public enum InputBindingKind
{
    Key = 0,
    MouseButton = 1,
    GamepadButton = 2,
    GamepadAxis = 3,
}
