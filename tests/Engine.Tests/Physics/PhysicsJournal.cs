/*
 * Records physics callbacks so that a test can compare what an object heard, and in what order.
 * Every callback appends a line to one shared list, while collision enters, collision stays and
 * joint breaks also keep their numbers in separate lists. Nothing here clears a list, so a test
 * that wants the events of one step empties them itself.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Runtime;

namespace Engine.Tests.Physics;

/// <summary>A component that writes down every physics callback it hears, with what it was told.</summary>
public sealed class PhysicsJournal : Component, ICollisionEnterHandler, ICollisionStayHandler, ICollisionExitHandler,
    ITriggerEnterHandler, ITriggerStayHandler, ITriggerExitHandler, IJointBreakHandler
{
    public List<string> Lines { get; } = [];

    public List<(Vector3 Point, Vector3 Normal, Vector3 RelativeVelocity, Vector3 Impulse)> Enters { get; } = [];

    /// <summary>Each stay's number of contact points and its deepest point with that point's separation.</summary>
    public List<(int Points, Vector3 Point, float Separation)> Stays { get; } = [];

    public List<float> BreakForces { get; } = [];

    /// <summary>
    /// The match is on the start of the line, so "enter" counts collision enters but not
    /// "trigger-enter" lines.
    /// </summary>
    public int Count(string prefix) => Lines.Count(l => l.StartsWith(prefix, StringComparison.Ordinal));

    public void OnCollisionEnter(Collision collision)
    {
        Lines.Add("enter " + collision.Collider.Name);
        // Contact 0 is read without a look at the count, so an enter must carry at least one
        // point.
        var contact = collision.GetContact(0);
        Enters.Add((contact.Point, contact.Normal, collision.RelativeVelocity, collision.Impulse));
    }

    public void OnCollisionStay(Collision collision)
    {
        Lines.Add("stay " + collision.Collider.Name);
        // A stay without points is stored with a count of 0 and default values; otherwise the
        // smallest separation marks the deepest point.
        var deepest = collision.ContactCount == 0 ? default : collision.Contacts.MinBy(c => c.Separation);
        Stays.Add((collision.ContactCount, deepest.Point, deepest.Separation));
    }

    public void OnCollisionExit(Collision collision) => Lines.Add("exit " + collision.Collider.Name);

    public void OnTriggerEnter(Collider other) => Lines.Add("trigger-enter " + other.Name);

    public void OnTriggerStay(Collider other) => Lines.Add("trigger-stay " + other.Name);

    public void OnTriggerExit(Collider other) => Lines.Add("trigger-exit " + other.Name);

    public void OnJointBreak(float breakForce)
    {
        Lines.Add("break");
        BreakForces.Add(breakForce);
    }
}
