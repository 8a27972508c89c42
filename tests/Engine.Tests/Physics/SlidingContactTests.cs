using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>
/// Contacts of dynamic bodies moving over a static floor: while the colliders touch, stay is heard every step,
/// however the body moves, with enter once before it and exit once when the body is lifted off.
/// </summary>
public class SlidingContactTests
{
    // Steps before the drive begins, for the body to land and settle; a body placed exactly on the floor touches it
    // only once it has sunk in a little.
    private const int Settle = 10;
    private const int Steps = 50;

    public enum Drive
    {
        /// <summary>Left where it lies, kept awake.</summary>
        Rest,

        /// <summary>Given the same speed along x before every step, against friction.</summary>
        Push,

        /// <summary>Pushed and turned as a ball rolling without slipping.</summary>
        Roll,

        /// <summary>Given its speed once, then left to slide and slow down.</summary>
        Launch,

        /// <summary>Launched at once from 0.1 m above the floor, so it lands at a grazing angle and slides on.</summary>
        Land,
    }

    [Theory]
    [InlineData("box", Drive.Rest, 0f)]
    [InlineData("box", Drive.Push, 2f)]
    [InlineData("box", Drive.Push, 8f)]
    [InlineData("box", Drive.Launch, 5f)]
    [InlineData("box", Drive.Land, 6f)]
    [InlineData("frozen ball", Drive.Push, 2f)]
    [InlineData("frozen ball", Drive.Land, 6f)]
    [InlineData("ball", Drive.Roll, 2f)]
    [InlineData("ball", Drive.Push, 2f)]
    public void A_body_moving_on_a_static_floor_hears_enter_once_then_stay_every_step_then_exit_once_when_lifted(
        string shape, Drive drive, float speed)
    {
        using var scene = new PhysicsScene();
        var floor = scene.Floor();
        var floorJournal = floor.SceneObject.AddComponent<PhysicsJournal>();
        var start = new Vector3(-8f, drive == Drive.Land ? 0.6f : 0.5f, 0f);
        var body = shape == "box" ? scene.Box(start, Vector3.One, "Mover") : scene.Ball(start, 0.5f, "Mover");
        body.FreezeRotation = shape == "frozen ball";
        var journal = body.SceneObject.AddComponent<PhysicsJournal>();
        if (drive == Drive.Land)
        {
            body.Velocity = new Vector3(speed, 0f, 0f);
        }

        var heard = new List<string>();
        var driveStart = start;
        for (var step = 0; step < Settle + Steps; step++)
        {
            if (step == Settle)
            {
                driveStart = body.Transform.Position;
            }

            if (step >= Settle)
            {
                Apply(body, drive, speed, first: step == Settle);
            }

            scene.Simulate(1);
            heard.Add(string.Join(", ", journal.Lines));
            journal.Lines.Clear();

            // Every point told on a stay lies between the body and the floor, under the body.
            if (journal.Stays.Count > 0)
            {
                var (points, point, separation) = journal.Stays[^1];
                var position = body.Transform.Position;
                Assert.True(points > 0, $"step {step}: a stay without contact points");
                Assert.True(MathF.Abs(point.Y) < 0.05f && MathF.Abs(point.X - position.X) < 0.75f && MathF.Abs(point.Z - position.Z) < 0.75f,
                    $"step {step}: the contact point {point} is not under the body at {position}");
                Assert.InRange(separation, -0.05f, 0.05f);
                journal.Stays.Clear();
            }
        }

        var first = heard.FindIndex(h => h.Length > 0);
        Assert.True(first >= 0, "the body never touched the floor");
        Assert.True(first < Settle, $"the first contact was heard at step {first}");
        Assert.Equal("enter Floor", heard[first]);
        for (var step = first + 1; step < heard.Count; step++)
        {
            Assert.True(heard[step] == "stay Floor", $"step {step} of {drive} heard \"{heard[step]}\", not one stay; all: {string.Join(" | ", heard)}");
        }

        Assert.Equal(["enter Mover", .. Enumerable.Repeat("stay Mover", heard.Count - first - 1)], floorJournal.Lines);

        // The body moved as it was driven: the test is about moving contacts, not resting ones.
        var travelled = body.Transform.Position.X - driveStart.X;
        Assert.True(drive == Drive.Rest ? MathF.Abs(travelled) < 0.01f : travelled > 0.5f * speed * Steps * PhysicsScene.Step * 0.5f,
            $"the body travelled {travelled} m");
        if (drive == Drive.Land)
        {
            // A grazing landing is told with the speed of the slide: the floor comes at the body from ahead.
            Assert.InRange(journal.Enters[0].RelativeVelocity.X, -speed - 0.1f, -speed + 1.5f);
        }

        body.Transform.Position += new Vector3(0f, 5f, 0f);
        body.Velocity = Vector3.Zero;
        scene.Simulate(1);
        Assert.Equal(["exit Floor"], journal.Lines);
        Assert.Equal("exit Mover", floorJournal.Lines[^1]);
        scene.Simulate(5);
        Assert.Equal(["exit Floor"], journal.Lines);
    }

    private static void Apply(Rigidbody body, Drive drive, float speed, bool first)
    {
        switch (drive)
        {
            case Drive.Rest:
                body.WakeUp();
                break;
            case Drive.Launch when first:
                body.Velocity = new Vector3(speed, body.Velocity.Y, 0f);
                break;
            case Drive.Push:
                body.Velocity = new Vector3(speed, body.Velocity.Y, 0f);
                break;
            case Drive.Roll:
                body.Velocity = new Vector3(speed, body.Velocity.Y, 0f);
                body.AngularVelocity = new Vector3(0f, 0f, -speed / 0.5f);
                break;
        }
    }

    [Fact]
    public void A_resting_body_that_falls_asleep_keeps_its_contact_without_stays_and_hears_stay_again_when_woken()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var box = scene.Box(new Vector3(0f, 0.5f, 0f), Vector3.One, "Crate");
        var journal = box.SceneObject.AddComponent<PhysicsJournal>();
        for (var i = 0; i < 1000 && !box.IsSleeping(); i++)
        {
            scene.Simulate(1);
        }

        Assert.True(box.IsSleeping(), "the crate came to rest and sleeps");
        Assert.Equal(1, journal.Count("enter"));
        journal.Lines.Clear();

        // While both sides sleep (a static floor never wakes) nothing is heard, and the contact does not end.
        scene.Simulate(20);
        Assert.Empty(journal.Lines);

        box.WakeUp();
        scene.Simulate(1);
        Assert.Equal(["stay Floor"], journal.Lines);
    }
}
