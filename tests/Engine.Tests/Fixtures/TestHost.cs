namespace Engine.Tests.Fixtures;

/// <summary>Shorthands for the tests: a headless host at 1/60 s per frame with a fresh journal.</summary>
public static class TestHost
{
    public static HeadlessHost Create(double frameStep = 1.0 / 60.0)
    {
        Journal.Start();
        return new HeadlessHost(new HeadlessHostOptions { FrameStep = frameStep });
    }
}
