using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Tests.Fixtures;

/// <summary>Shorthands for the tests: a headless host at 1/60 s per frame with a fresh journal.</summary>
public static class TestHost
{
    public static HeadlessHost Create(double frameStep = 1.0 / 60.0)
    {
        Journal.Start();
        return new HeadlessHost(new HeadlessHostOptions { FrameStep = frameStep });
    }

    /// <summary>A headless host whose null renderer keeps each frame's draw list, in a scene of its own.</summary>
    public static HeadlessHost Drawing(out NullRenderBackend renderer, string scene = "drawing")
    {
        renderer = new NullRenderBackend { CollectsFrames = true };
        var host = new HeadlessHost(new HeadlessHostOptions { Renderer = renderer });
        SceneManager.CreateScene(scene);
        return host;
    }
}
