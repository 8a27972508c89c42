/*
 * Advances the particles by one frame and tells the handlers on the system's object what they hit.
 * Step drives it all: motion and ageing come first, then emission, collision rays and trigger
 * tests, and the callbacks run last on the finished state. Live particles fill the front of one
 * array up to ParticleCount, and each removal closes the gaps without changing their order.
 * Collide and ApplyTriggers only record what happened, in the event list, the object list and a
 * flag, which RaiseCallbacks reads and the next Step clears.
 */
using System.Numerics;
using Engine.Logging;
using Engine.Physics;
using Engine.Runtime;

namespace Engine.Effects;

public sealed partial class ParticleSystem
{
    // How far from a surface a particle is put back after a hit, so that its next ray starts outside it.
    private const float SurfaceOffset = 0.001f;

    // Below this speed out of the surface (metres per second) a particle stops bouncing and rests.
    private const float RestSpeed = 0.1f;

    private readonly List<ParticleCollisionEvent> collisionEvents = [];
    /// <summary>
    /// Holds each object once however many particles hit it, in the order of first hits, so it gets
    /// one callback per handler.
    /// </summary>
    private readonly List<SceneObject> collidedObjects = [];
    /// <summary>
    /// Index of the next particle to get a ray, kept between steps so that the turns carry on where
    /// the budget ran out.
    /// </summary>
    private int rayCursor;
    private bool triggerCalled;

    /// <summary>
    /// Copies the collision events of the last step whose collider belongs to <paramref name="other"/> into the list
    /// (cleared first); answers how many. The events are kept until the next step.
    /// </summary>
    public int GetCollisionEvents(SceneObject other, List<ParticleCollisionEvent> events)
    {
        ArgumentNullException.ThrowIfNull(events);
        events.Clear();
        foreach (var hit in collisionEvents)
        {
            if (hit.collider.SceneObject == other)
            {
                events.Add(hit);
            }
        }

        return events.Count;
    }

    /// <summary>The number of collision events of the last step, all objects together.</summary>
    public int GetSafeCollisionEventSize() => collisionEvents.Count;

    /// <summary>One frame of the system: emission, motion and ageing, collisions, triggers, then the callbacks.</summary>
    internal void Step(float delta)
    {
        // Cleared ahead of the pause check, so a paused step reports no hits instead of repeating
        // the last ones.
        collisionEvents.Clear();
        collidedObjects.Clear();
        triggerCalled = false;
        if (paused || !(delta > 0f))
        {
            return;
        }

        // A negative speed counts as 0: nothing ages or moves, but the rest of the step still
        // runs.
        delta *= MathF.Max(0f, main.simulationSpeed);
        var frame = SpaceFrame.Of(this);
        if (simulating)
        {
            // Runs before emission so that particles born in this step are not aged or moved until
            // the next one.
            Integrate(delta, frame);
        }

        StepEmission(delta, frame);
        // Catches a cap lowered below the current count. Emission appends at the end, so cutting
        // the tail drops the newest particles.
        if (ParticleCount > main.maxParticles)
        {
            ParticleCount = main.maxParticles;
        }

        if (simulating && collision.enabled && ParticleCount > 0)
        {
            Collide(frame);
        }

        if (simulating && trigger.enabled && ParticleCount > 0)
        {
            ApplyTriggers(frame);
        }

        // Simulation goes on after emission has stopped, until the last particle is gone.
        if (!playing && ParticleCount == 0)
        {
            simulating = false;
        }

        RaiseCallbacks();
    }

    /// <summary>Ages, accelerates and moves every particle; the dead are removed and the rest keep their order.</summary>
    private void Integrate(float delta, in SpaceFrame frame)
    {
        // The speed gained in this step, turned into simulation space once for all particles.
        var gravity = frame.DirectionFromWorld(Physics.Physics.Gravity * main.gravityModifier) * delta;
        var velocity = velocityOverLifetime;
        var animate = velocity.enabled;
        var convert = animate && velocity.space != main.simulationSpace;
        var kept = 0;
        for (var i = 0; i < ParticleCount; i++)
        {
            ref var p = ref particles[i];
            p.RemainingLifetime -= delta;
            // A dead particle is skipped without raising kept, so a later survivor overwrites its
            // slot.
            if (!(p.RemainingLifetime > 0f))
            {
                continue;
            }

            // Resting particles have aged above but skip gravity and movement.
            if ((p.State & ParticleState.Resting) == 0)
            {
                p.Velocity += gravity;
                if (animate)
                {
                    // Runs from 0 at birth to 1 at death: with 1 of 4 seconds left it is 0.75.
                    var age = p.StartLifetime > 0f ? 1f - (p.RemainingLifetime / p.StartLifetime) : 1f;
                    // The low 16 bits of the seed as a number from 0 to 1. It stays the same on
                    // each step, so the curves do not jitter from frame to frame.
                    var share = (p.RandomSeed & 0xFFFF) / 65535f;
                    var added = new Vector3(velocity.x.Evaluate(age, share), velocity.y.Evaluate(age, share), velocity.z.Evaluate(age, share));
                    if (convert)
                    {
                        // Local values are first turned into the world by the object's rotation;
                        // world values only need the way back into simulation space.
                        added = velocity.space == ParticleSystemSimulationSpace.Local ? frame.DirectionFromWorld(Vector3.Transform(added, frame.Rotation)) : frame.DirectionFromWorld(added);
                    }

                    // The factor scales the whole motion, but only the difference is stored, so it
                    // does not compound in Velocity. Carried 2 plus added 1 at factor 0.5 moves at
                    // 1.5: AnimatedVelocity becomes -0.5 and Velocity stays 2.
                    var total = (p.Velocity + added) * velocity.speedModifier.Evaluate(age, share);
                    p.AnimatedVelocity = total - p.Velocity;
                }
                else
                {
                    p.AnimatedVelocity = Vector3.Zero;
                }

                p.Position += (p.Velocity + p.AnimatedVelocity) * delta;
            }

            if (kept != i)
            {
                particles[kept] = p;
            }

            kept++;
        }

        ParticleCount = kept;
    }

    /// <summary>
    /// Casts up to the budget of rays, the particles taking turns, each from where its last ray ended to where it is
    /// now; a hit moves it onto the surface, turns its velocity, costs lifetime and is recorded as an event.
    /// </summary>
    private void Collide(in SpaceFrame frame)
    {
        var module = collision;
        // Capped at the particle count so that no particle gets two turns in a step. Resting and
        // newly tracked particles use up a turn as well.
        var budget = Math.Min(Math.Max(0, module.raysPerFrame), ParticleCount);
        var world = Loop.PhysicsWorld;
        var killed = false;
        for (var n = 0; n < budget; n++)
        {
            if (rayCursor >= ParticleCount)
            {
                rayCursor = 0;
            }

            ref var p = ref particles[rayCursor++];
            if ((p.State & ParticleState.Resting) != 0)
            {
                continue;
            }

            // The first turn only marks where the path begins; a ray needs a second turn.
            if (!p.Tracked)
            {
                p.CollisionFrom = p.Position;
                p.State |= ParticleState.Tracked;
                continue;
            }

            var from = frame.PointToWorld(p.CollisionFrom);
            var to = frame.PointToWorld(p.Position);
            var path = to - from;
            var length = path.Length();
            // Avoids dividing by a length near zero. CollisionFrom stays put, so tiny moves add up
            // until they are worth a ray.
            if (length < 1e-6f)
            {
                continue;
            }

            if (!world.Raycast(from, path / length, out var hit, length, module.collidesWith, QueryTriggerInteraction.Ignore)
                || hit.Collider is not { } collider)
            {
                // The next ray starts where this one ended, so the path stays covered even when a
                // particle waits several steps for its turn.
                p.CollisionFrom = p.Position;
                continue;
            }

            // Taken before the bounce changes the velocity, and includes the animated part.
            var before = frame.DirectionToWorld(p.TotalVelocity);
            collisionEvents.Add(new ParticleCollisionEvent(hit.Point, hit.Normal, before, collider));
            if (!collidedObjects.Contains(collider.SceneObject))
            {
                collidedObjects.Add(collider.SceneObject);
            }

            var carried = frame.DirectionToWorld(p.Velocity);
            // Negative when the particle moves against the normal, that is, into the surface. Only
            // the carried velocity is reflected.
            var into = Vector3.Dot(carried, hit.Normal);
            var along = carried - (hit.Normal * into);
            var outward = MathF.Max(0f, -into) * module.bounce;
            // Velocity (3, -4, 0) on a floor with normal (0, 1, 0), bounce 0.5 and dampen 0.25
            // keeps 2.25 along the floor and leaves it at 2, giving (2.25, 2, 0).
            var bounced = (along * (1f - Math.Clamp(module.dampen, 0f, 1f))) + (hit.Normal * outward);
            p.Position = frame.PointFromWorld(hit.Point + (hit.Normal * SurfaceOffset));
            p.CollisionFrom = p.Position;
            // With a bounce of 0 the outward speed is 0, so the first hit brings the particle to
            // rest.
            if (outward < RestSpeed)
            {
                // No more bounce worth a ray: the particle stays where it hit.
                p.Velocity = Vector3.Zero;
                p.AnimatedVelocity = Vector3.Zero;
                p.State |= ParticleState.Resting;
            }
            else
            {
                p.Velocity = frame.DirectionFromWorld(bounced);
            }

            p.RemainingLifetime -= p.StartLifetime * module.lifetimeLoss;
            killed |= !(p.RemainingLifetime > 0f);
        }

        // Removal waits until the loop is done, because closing gaps earlier would shift particles
        // under rayCursor.
        if (killed)
        {
            RemoveDead();
        }
    }

    /// <summary>
    /// Tests each particle's centre against the world bounds of the trigger colliders, not their
    /// exact shapes, and applies the enter or inside action.
    /// </summary>
    private void ApplyTriggers(in SpaceFrame frame)
    {
        var module = trigger;
        var removed = false;
        for (var i = 0; i < ParticleCount; i++)
        {
            ref var p = ref particles[i];
            var point = frame.PointToWorld(p.Position);
            var inside = false;
            for (var c = 0; c < module.colliderCount; c++)
            {
                if (module.GetCollider(c) is { IsActiveAndEnabled: true } collider && collider.Bounds.Contains(point))
                {
                    inside = true;
                    break;
                }
            }

            // Must be read before the next line updates the Inside flag, which remembers the
            // result for the following step.
            var entered = inside && (p.State & ParticleState.Inside) == 0;
            p.State = inside ? p.State | ParticleState.Inside : p.State & ~ParticleState.Inside;
            if (!inside)
            {
                continue;
            }

            // Entering falls back to the inside action when enter is Ignore. With enter Callback
            // and inside Kill, a particle reports on its first step inside and dies on the next if
            // still there.
            var action = entered && module.enter != ParticleSystemOverlapAction.Ignore ? module.enter : module.inside;
            if (action == ParticleSystemOverlapAction.Kill)
            {
                p.RemainingLifetime = 0f;
                removed = true;
            }
            else if (action == ParticleSystemOverlapAction.Callback)
            {
                triggerCalled = true;
            }
        }

        if (removed)
        {
            RemoveDead();
        }
    }

    /// <summary>
    /// Moves survivors forward over the dead in one pass, keeping their order; slots past the new
    /// count hold leftovers.
    /// </summary>
    private void RemoveDead()
    {
        var kept = 0;
        for (var i = 0; i < ParticleCount; i++)
        {
            if (particles[i].RemainingLifetime > 0f)
            {
                if (kept != i)
                {
                    particles[kept] = particles[i];
                }

                kept++;
            }
        }

        ParticleCount = kept;
    }

    /// <summary>Calls the handlers on the system's object: once per object hit this step, then the trigger callback.</summary>
    private void RaiseCallbacks()
    {
        if (collidedObjects.Count == 0 && !triggerCalled)
        {
            return;
        }

        var components = SceneObject.Components;
        if (collision.sendCollisionMessages)
        {
            for (var o = 0; o < collidedObjects.Count; o++)
            {
                for (var i = 0; i < components.Count; i++)
                {
                    // Checked at each call, since an earlier handler may have destroyed this
                    // component.
                    if (components[i] is IParticleCollisionHandler handler && !components[i].IsDestroyed)
                    {
                        Call(handler, collidedObjects[o]);
                    }
                }
            }
        }

        // The trigger callback does not depend on sendCollisionMessages.
        if (!triggerCalled)
        {
            return;
        }

        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IParticleTriggerHandler handler && !components[i].IsDestroyed)
            {
                // An exception is logged here so that one failing handler does not keep the others
                // from being called.
                try
                {
                    handler.OnParticleTrigger();
                }
                catch (Exception e)
                {
                    Log.Exception(e, "OnParticleTrigger of " + components[i]);
                }
            }
        }

        static void Call(IParticleCollisionHandler handler, SceneObject other)
        {
            try
            {
                handler.OnParticleCollision(other);
            }
            catch (Exception e)
            {
                Log.Exception(e, "OnParticleCollision of " + handler);
            }
        }
    }
}
