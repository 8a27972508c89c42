using System.Runtime.CompilerServices;
using Engine.Hosting;
using Engine.Runtime;

namespace Engine.Cameras;

/// <summary>
/// A loop's virtual cameras and brains: after all updates (frame hook <see cref="FrameHook.AfterAllUpdates"/>) each
/// enabled brain gives its camera the view of its live virtual camera. Allocates nothing per frame. Main thread.
/// </summary>
internal sealed class CameraSystem
{
    private static readonly ConditionalWeakTable<EngineLoop, CameraSystem> Systems = [];

    private readonly List<VirtualCamera> cameras = [];
    private readonly List<CameraBrain> brains = [];
    private long sequence;

    private CameraSystem(EngineLoop loop) => loop.AddHook(FrameHook.AfterAllUpdates, Apply);

    public static CameraSystem For(EngineLoop loop) => Systems.GetValue(loop, static l => new CameraSystem(l));

    public long Add(VirtualCamera camera)
    {
        cameras.Add(camera);
        return ++sequence;
    }

    public void Remove(VirtualCamera camera) => cameras.Remove(camera);

    public void Add(CameraBrain brain) => brains.Add(brain);

    public void Remove(CameraBrain brain) => brains.Remove(brain);

    /// <summary>The enabled virtual camera of the highest priority (the latest enabled among equals), or none.</summary>
    public VirtualCamera? HighestPriority()
    {
        VirtualCamera? best = null;
        for (var i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            if (best is null || camera.Priority > best.Priority || (camera.Priority == best.Priority && camera.Sequence > best.Sequence))
            {
                best = camera;
            }
        }

        return best;
    }

    public bool IsLive(VirtualCamera camera)
    {
        for (var i = 0; i < brains.Count; i++)
        {
            if (brains[i].ActiveVirtualCamera == camera)
            {
                return true;
            }
        }

        return false;
    }

    private void Apply()
    {
        for (var i = 0; i < brains.Count; i++)
        {
            brains[i].ManualUpdate();
        }
    }
}
