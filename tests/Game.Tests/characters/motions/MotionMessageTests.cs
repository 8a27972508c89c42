/*
 * Pins down how pooled motion messages are cleared, how their pools grow, and how they are sent to
 * a MotionController. The pool test runs on its own thread and goes through Free and Take, which
 * map a kind number to one of three message types, so that one body covers all three pools. The
 * sending test runs a headless host and compares the trigger pool's free count before and after.
 */
using System.Numerics;
using Engine.Characters;
using Engine.Hosting;
using Engine.Messaging;
using Engine.Runtime;
using Quillfrost.Characters;

namespace Quillfrost.Tests.Characters.Motions;

public class MotionMessageTests
{
    [Fact]
    public void ClearingATriggerKeepsItsParamAndFrameWhileAShakeKeepsItsTypeAndPayload()
    {
        var trigger = new AnimationTriggerMessage { Type = "k", Id = AnimationTriggerMessage.MSG_ATTACK, param = 7, FrameIndex = 12 };
        trigger.Clear();
        // Clear resets the type and id of a trigger but leaves param and FrameIndex, so code that
        // reuses a cleared trigger must not take those two for blank.
        Assert.Equal((string.Empty, 0, 7, 12), (trigger.Type, trigger.Id, trigger.param, trigger.FrameIndex));

        var shake = new MiscParamMessage { Type = MiscParamMessage.GroundShake, Id = 3, vec3Param = Vector3.One, fParam = 2f };
        Assert.Equal("MiscParam", new MiscParamMessage().Type);
        shake.Clear();
        Assert.Equal((MiscParamMessage.GroundShake, 0, Vector3.One, 2f), (shake.Type, shake.Id, shake.vec3Param, shake.fParam));
    }

    [Theory]
    [InlineData(0, 1, 4)]
    [InlineData(1, 5, 2)]
    [InlineData(2, 5, 2)]
    public void PoolsStartAndGrowByTheirOwnSteps(int kind, int initial, int step)
    {
        // A fresh thread gets fresh pools: they are kept per thread.
        var counts = new int[3];
        var thread = new Thread(() =>
        {
            counts[0] = Free(kind);
            var taken = new List<Message>();
            // Takes one message more than the pool starts with, which forces a single growth. For
            // kind 0 that is 2 taken from 1: the pool grows by 4, 3 stay free, and releasing the 2
            // gives 5. For kinds 1 and 2 it is 6 taken from 5, growth by 2, 1 free, then 7.
            for (var i = 0; i <= initial; i++)
            {
                taken.Add(Take(kind));
            }

            counts[1] = Free(kind);
            foreach (var m in taken)
            {
                m.Release();
            }

            counts[2] = Free(kind);
        });
        thread.Start();
        thread.Join();
        // The counts are asserted here, after the join, because an assertion failing inside the
        // raw thread would be an unhandled exception there rather than a failed test.
        Assert.Equal(initial, counts[0]);
        Assert.Equal(step - 1, counts[1]);
        Assert.Equal(initial + step, counts[2]);
    }

    [Fact]
    public void ATriggerReachesOnlyAnEnabledControllerAndGoesBackToItsPool()
    {
        using var host = new HeadlessHost();
        var controller = new SceneObject("monster").AddComponent<MotionController>();
        var seen = new List<int>();
        controller.MessageReceived += m => seen.Add(m.Id);
        host.Step();
        // The count is compared with itself after the sends rather than with a fixed number, since
        // other use of this thread's pool may already have grown it.
        var free = AnimationTriggerMessage.Pool.FreeCount;

        MotionMessages.SendTrigger(controller, AnimationTriggerMessage.MSG_PAIN);
        MotionMessages.SendCombat(controller, CombatMessageIds.MSG_DEFENDER_KILLED, Vector3.UnitX);
        controller.Enabled = false;
        MotionMessages.SendTrigger(controller, AnimationTriggerMessage.MSG_DEATH);
        MotionMessages.SendTrigger(null, AnimationTriggerMessage.MSG_DEATH);

        // No step follows the sends, so delivery happens inside the call. The trigger sent while
        // the controller is disabled leaves no id, and the null target is passed over without an
        // exception.
        Assert.Equal([AnimationTriggerMessage.MSG_PAIN, CombatMessageIds.MSG_DEFENDER_KILLED], seen);
        Assert.Equal(free, AnimationTriggerMessage.Pool.FreeCount);
    }

    private static int Free(int kind) => kind switch
    {
        0 => AnimationTriggerMessage.Pool.FreeCount,
        1 => MiscParamMessage.Pool.FreeCount,
        _ => NewPoseMessage.Pool.FreeCount,
    };

    private static Message Take(int kind) => kind switch
    {
        0 => AnimationTriggerMessage.Allocate(),
        1 => MiscParamMessage.Allocate(),
        _ => NewPoseMessage.Allocate(),
    };
}
