namespace Engine.Characters;

public sealed partial class RagdollPuppet
{
    /// <summary>
    /// A game that steps physics by hand (<see cref="Physics.Physics.AutoSimulation"/> off) calls this just before
    /// each step of <paramref name="deltaTime"/> seconds it runs: the choice between kinematic and simulated muscles
    /// is brought up to date, so a hit or a weight changed since the frame's character pass acts in this very step.
    /// The work of the step itself (a physics-timed animator, the pose read, the muscles' pull) runs inside
    /// <see cref="Physics.Physics.Simulate"/> whoever calls it, so it is not repeated here. A step that will not run
    /// (no time, or not a number) changes nothing. Main thread, outside a physics step.
    /// </summary>
    public void OnPreSimulate(float deltaTime)
    {
        if (!(deltaTime > 0f) || !float.IsFinite(deltaTime))
        {
            return;
        }

        SetUp();
        UpdateSimulation();
    }

    /// <summary>
    /// The counterpart of <see cref="OnPreSimulate"/>, called just after the hand-run step: where physics drives the
    /// muscles, the bones follow them at once by the mapping weights, so what reads the character between the step
    /// and the frame's character pass sees where the step put it. The frame's pass maps again; mapping twice lands
    /// in the same place, and the next read of the animated pose is not fed the mapped bones. Main thread, outside a
    /// physics step.
    /// </summary>
    public void OnPostSimulate()
    {
        if (setUpCount >= 0)
        {
            MapToBones();
        }
    }
}
