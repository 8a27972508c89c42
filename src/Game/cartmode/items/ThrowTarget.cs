using System.Numerics;
using Engine.Animation;
using Engine.Assets;
using Engine.Runtime;

namespace Quillfrost.Cartmode;

/// <summary>
/// Where throws aim, above and ahead of the cart: the pile height sets the throw's strength and the target's height
/// (told to listeners), and the cart's speed how far ahead it is. Driven by the pile sensor's height event. Main thread.
/// </summary>
[ContentType]
public sealed class ThrowTarget : Component
{
    /// <summary>Forward offset (metres) over the cart's speed (metres a second).</summary>
    public AnimationCurve speedToZCurve = AnimationCurve.Constant(0f);

    public AnimationCurve throwStrengthByPileHeight = AnimationCurve.Constant(1f);

    public AnimationCurve throwHeightByPileHeight = AnimationCurve.Constant(0f);

    public ArcadeCar? car;

    public SceneEvent<float> ThrowStrengthChange = new();

    public SceneEvent<float> ThrowTargetHeightChange = new();

    public void HeightUpdate(float h)
    {
        ThrowStrengthChange.Invoke(throwStrengthByPileHeight.Evaluate(h));
        var y = throwHeightByPileHeight.Evaluate(h);
        ThrowTargetHeightChange.Invoke(y);
        var local = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(local.X, y, speedToZCurve.Evaluate(car?.speedThisFrame ?? 0f));
    }
}
