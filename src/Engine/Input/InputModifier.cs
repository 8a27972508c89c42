namespace Engine.Input;

/// <summary>
/// What an <see cref="InputBinding"/> asks of the Alt keys (either one): nothing, held, or not held. One letter can
/// then serve two actions, as W walks and Alt + W moves the left hand.
/// </summary>
public enum InputModifier
{
    Any = 0,
    Alt = 1,
    NoAlt = 2,
}
