namespace Engine.Characters;

/// <summary>
/// A layer of a <see cref="MotionController"/>: its motions in authored order, the one active, a queued activation
/// request, and what its animator layer plays as of the controller's last update (state id, transition id, 0 when
/// none runs, and the state's normalized time). Main thread.
/// </summary>
public sealed class MotionControllerLayer
{
    internal MotionControllerLayer(MotionController controller, int index, string name, int animatorLayerIndex)
    {
        Controller = controller;
        Index = index;
        Name = name;
        AnimatorLayerIndex = animatorLayerIndex;
    }

    public MotionController Controller { get; }

    public int Index { get; }

    public string Name { get; }

    /// <summary>The layer of the animator this layer's motions play on.</summary>
    public int AnimatorLayerIndex { get; }

    public List<MotionBase> Motions { get; } = [];

    public MotionBase? ActiveMotion { get; internal set; }

    /// <summary>The motion waiting to be activated at the layer's next update; none when no request waits.</summary>
    public MotionBase? QueuedMotion { get; internal set; }

    public int AnimatorStateID { get; internal set; }

    public int AnimatorTransitionID { get; internal set; }

    public float AnimatorStateNormalizedTime { get; internal set; }
}
