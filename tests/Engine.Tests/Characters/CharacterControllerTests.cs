/*
 * Checks capsule queries against boxes and the CharacterController moves that have to respect the
 * same kind of obstacle. Each test sets up a PhysicsScene with a floor and a kinematic box, then
 * compares distances with values worked out from box faces, capsule radius and skin width.
 * Character supplies a walker of height 2, radius 0.5 and skin 0.05, on which the numbers of the
 * move tests rest.
 */
using System.Numerics;
using Engine.Characters;
using Engine.Physics;
using Engine.Runtime;
using Engine.Tests.Physics;

namespace Engine.Tests.Characters;

public class CharacterControllerTests
{
    [Fact]
    public void ACapsuleCastReportsWhatTheCapsuleSweepsInto_ButNotWhatItStartsInside()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var wall = scene.Box(new Vector3(3f, 1f, 0f), new Vector3(1f, 2f, 4f), "Wall");
        // Kinematic, so the wall stays where the expected distances assume it.
        wall.IsKinematic = true;

        // A capsule 0.5 round, its segment from 0.5 to 1.5 high, swept along +X meets the wall's face at x = 2.5.
        Assert.True(Engine.Physics.Physics.CapsuleCast(new Vector3(0f, 0.6f, 0f), new Vector3(0f, 1.5f, 0f), 0.5f, Vector3.UnitX, out var hit, 10f));
        Assert.Equal(wall.GetComponent<BoxCollider>(), hit.Collider);
        // The capsule's front starts at x = 0.5 and the face is at 2.5, which leaves 2 to travel.
        // The cast limited to 1.5 below therefore finds nothing.
        Assert.Equal(2f, hit.Distance, 0.01f);
        Assert.True(Vector3.Distance(-Vector3.UnitX, hit.Normal) < 0.01f, hit.Normal.ToString());

        Assert.False(Engine.Physics.Physics.CapsuleCast(new Vector3(0f, 0.6f, 0f), new Vector3(0f, 1.5f, 0f), 0.5f, Vector3.UnitX, out _, 1.5f));
        // At x = 2.8 the capsule spans 2.3 to 3.3 and overlaps the wall; the overlap check reports
        // what a cast from inside leaves out.
        Assert.True(Engine.Physics.Physics.CheckCapsule(new Vector3(2.8f, 0.6f, 0f), new Vector3(2.8f, 1.5f, 0f), 0.5f));
        Assert.False(Engine.Physics.Physics.CapsuleCast(new Vector3(3f, 0.6f, 0f), new Vector3(3f, 1.5f, 0f), 0.5f, Vector3.UnitX, out _, 10f),
            "a capsule that starts inside the wall does not hit it");

        // A capsule lying along Z fits between the wall's ends only when it is short.
        Assert.True(Engine.Physics.Physics.CapsuleCast(new Vector3(0f, 1f, -3f), new Vector3(0f, 1f, 3f), 0.2f, Vector3.UnitX, out hit, 10f));
        // 2.5 - 0.2 = 2.3. The capsule's ends at z = ±3 pass beyond the wall's ±2, so its middle
        // makes the contact.
        Assert.Equal(2.3f, hit.Distance, 0.01f);
    }

    [Fact]
    public void AMoveStopsAtTheSkinOfWhatItMeets_AndTheRestSlidesAlongIt()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var wall = scene.Box(new Vector3(3f, 1f, 0f), new Vector3(1f, 2f, 20f), "Wall");
        wall.IsKinematic = true;
        var character = Character(scene, new Vector3(0f, 1.3f, 0f));

        // Straight down a little: it lands on the floor, a skin above it.
        var flags = character.Move(new Vector3(0f, -0.5f, 0f));
        Assert.Equal(CollisionFlags.Below, flags);
        Assert.True(character.IsGrounded);
        // Half the height plus the skin: 1 + 0.05 = 1.05. The full move would have ended at 0.8,
        // inside the floor.
        Assert.Equal(1f + character.SkinWidth, character.Transform.Position.Y, 0.01f);

        // At the wall, slanting into it: stopped a skin short of it in X, gone on in Z.
        flags = character.Move(new Vector3(4f, 0f, 4f));
        // Tested as a bit, since the move may report other sides together with this one.
        Assert.True((flags & CollisionFlags.Sides) != 0);
        var p = character.Transform.Position;
        // 2.5 - 0.5 - 0.05 = 1.95, while Z keeps its full 4.
        Assert.Equal(2.5f - 0.5f - character.SkinWidth, p.X, 0.02f);
        Assert.Equal(4f, p.Z, 0.05f);

        // Off the floor's edge there is nothing below.
        character.Transform.Position = new Vector3(0f, 1.2f, 15f);
        character.Move(new Vector3(0f, 0.1f, 0f));
        Assert.False(character.IsGrounded);
    }

    [Fact]
    public void ACharacterStandingInsideABlockIsPushedOutAtItsNextMove()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        // The block starts at x = 0.1 and the capsule reaches 0.5, an overlap of 0.4, so the way
        // out is toward -X to about -0.4.
        var block = scene.Box(new Vector3(0.6f, 1f, 0f), new Vector3(1f, 2f, 1f), "Block");
        block.IsKinematic = true;
        var character = Character(scene, new Vector3(0f, 1.1f, 0f));

        // A zero move adds no travel, so any change of position comes from the push.
        character.Move(Vector3.Zero);

        // The radius is 0.01 smaller so that mere contact with the block or the floor does not
        // count as overlap.
        Assert.False(Engine.Physics.Physics.CheckCapsule(
            character.Ends(character.Transform.Position).Bottom, character.Ends(character.Transform.Position).Top, character.Radius - 0.01f));
        Assert.True(character.Transform.Position.X < -0.35f, character.Transform.Position.ToString());
    }

    private static CharacterController Character(PhysicsScene scene, Vector3 position)
    {
        var rig = new SceneObject("Walker");
        rig.Transform.Position = position;
        var controller = rig.AddComponent<CharacterController>();
        controller.Height = 2f;
        controller.Radius = 0.5f;
        controller.SkinWidth = 0.05f;
        scene.Host.Step();
        return controller;
    }
}
