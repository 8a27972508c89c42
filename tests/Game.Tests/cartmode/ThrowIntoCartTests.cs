using System.Numerics;
using Engine.Input;
using Engine.Rendering;
using Engine.Runtime;
using Quillfrost.GameRigs;
using Quillfrost.Tests.Core;
using Xunit.Abstractions;

namespace Quillfrost.Tests.Cartmode;

/// <summary>
/// The whole throw as a player makes it with the mouse (finger 0): pressed on an item on the floor beside the cart,
/// dragged to the basket on the screen at a hand's pace (ten pixels every other frame of 1/60 s), held there half a
/// second and let go. The item flies to the basket, drops in, settles and joins the pile.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class ThrowIntoCartTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(3.5f, 2f)]
    [InlineData(6f, 2.5f)]
    public void AMouseDragFromAnItemBesideTheCartToTheBasketThrowsItIn_AndItJoinsThePile(float behind, float above)
    {
        // Seen from behind the cart and above it, as the chase camera sees it.
        using var rig = new ItemRig(frameStep: 1f / 60f);
        var eye = new SceneObject("Main camera");
        eye.Transform.Position = rig.Car.Transform.Position + new Vector3(0f, above, -behind);
        eye.Transform.Rotation = Engine.Entities.Mathematics.VectorMath.LookRotationSafe(rig.Car.Transform.Position + Vector3.UnitY - eye.Transform.Position, Vector3.UnitY);
        var camera = eye.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        var (basket, touch) = CartItems.Throwing(rig.Car, camera, rig.Basket);
        var item = rig.Spawn(new Vector3(1.3f, 0.12f, 0.3f));
        rig.Run(30);

        var from = Flat(camera.WorldToScreenPoint(item.Transform.Position));
        var to = Flat(camera.WorldToScreenPoint(rig.Car.Transform.TransformPoint(new Vector3(0f, CartItems.MagnetHeight, 0f))));
        rig.Script.SetMousePosition(from).Press(MouseButton.Left);
        rig.Run(2);
        Assert.True(touch.States.ContainsKey(0), "the press did not take the item");
        var steps = (int)MathF.Ceiling(Vector2.Distance(from, to) / 10f);
        for (var i = 1; i <= steps; i++)
        {
            rig.Script.SetMousePosition(Vector2.Lerp(from, to, i / (float)steps));
            rig.Run(2);
        }

        // Held over the basket a moment, where the item comes to rest at the magnet, then let go.
        rig.Run(30);
        rig.Script.Release(MouseButton.Left);
        rig.Run();
        Assert.Empty(touch.States);
        output.WriteLine($"let go with the item at {item.Transform.Position} moving {item.rb?.Velocity}");

        // Over the basket when let go, it drops in, settles for three seconds and joins the pile.
        Assert.True(rig.RunUntil(() => item.owner is not null, 120), $"the item did not land in the basket: it is at {item.Transform.Position}");
        Assert.True(rig.RunUntil(() => basket.collectedObject.Count == 1, 360), $"the item did not join the pile: it is at {item.Transform.Position}");
    }

    private static Vector2 Flat(Vector3 screen) => new(screen.X, screen.Y);
}
