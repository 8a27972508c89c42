using Engine.Assets;
using Engine.Runtime;

namespace Quillfrost.Core;

/// <summary>
/// Starts the boot machine once, on the first scene's first frame (<see cref="LoadingAggregator.StartLoading"/>).
/// Placed in the first scene. Main thread.
/// </summary>
[ContentType]
public sealed class BootStarter : Component
{
    private bool started;

    protected override void Start()
    {
        if (started)
        {
            return;
        }

        started = true;
        if (LoadingAggregator.Instance is { } loader)
        {
            loader.StartLoading();
        }
    }
}
