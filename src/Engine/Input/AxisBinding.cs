namespace Engine.Input;

/// <summary>
/// One control that drives an <see cref="InputAxis"/>: a pair of keys (the positive one gives +1, the negative one
/// −1, both or neither 0), one key (+1 while held), or the mouse's movement along X or Y, read as pixels a second
/// times <see cref="Scale"/> (so that an axis multiplied by the frame time turns a view by the same angle for the
/// same movement at any frame rate; screen y grows downwards). Build them with the static helpers.
/// </summary>
public readonly record struct AxisBinding(AxisBindingKind Kind, Key Negative, Key Positive, float Scale)
{
    /// <summary>−1 while <paramref name="negative"/> is held, +1 while <paramref name="positive"/> is, 0 for both or neither.</summary>
    public static AxisBinding Keys(Key negative, Key positive) => new(AxisBindingKind.KeyPair, negative, positive, 1f);

    /// <summary>+1 while the key is held.</summary>
    public static AxisBinding For(Key key) => new(AxisBindingKind.KeyPair, Key.None, key, 1f);

    /// <summary>The mouse's horizontal movement, pixels a second times <paramref name="scale"/> (right positive).</summary>
    public static AxisBinding MouseX(float scale) => new(AxisBindingKind.MouseX, Key.None, Key.None, scale);

    /// <summary>The mouse's vertical movement, pixels a second times <paramref name="scale"/> (down positive, as on the screen).</summary>
    public static AxisBinding MouseY(float scale) => new(AxisBindingKind.MouseY, Key.None, Key.None, scale);

    /// <summary>The binding's value this frame, given the frame's mouse movement and its length in seconds.</summary>
    public float ReadValue(InputSnapshot snapshot, float deltaTime)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        switch (Kind)
        {
            case AxisBindingKind.KeyPair:
                return (snapshot[Positive] ? 1f : 0f) - (snapshot[Negative] ? 1f : 0f);
            case AxisBindingKind.MouseX:
            case AxisBindingKind.MouseY:
                if (!(deltaTime > 0f))
                {
                    return 0f;
                }

                var moved = Kind == AxisBindingKind.MouseX ? snapshot.MouseDelta.X : snapshot.MouseDelta.Y;
                var value = moved / deltaTime * Scale;
                return float.IsFinite(value) ? value : 0f;
            default:
                return 0f;
        }
    }
}
