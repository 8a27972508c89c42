using System.Diagnostics;
using Engine.Hosting;
using Engine.Logging;
using Engine.Runtime;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine.Rendering.RaylibBackend;

/// <summary>
/// The window renderer over Raylib: it opens the window when created and closes it when disposed. Each frame it
/// builds the frame's draw list and batches, uploads the instances and pieces once, then per camera clears, draws
/// the solid batches (one instanced call each), the sky where they left the screen uncovered, the decals and blob
/// shadows, the see-through batches, the particles and the ribbons, then the labels; then the overlay widgets and
/// the diagnostics overlay, and saves a requested screenshot before the picture is shown. It holds the window to
/// its frame rate itself, so that the statistics can tell a frame's work from the wait. Create it only when a
/// display is present (the desktop host checks): Raylib crashes the process when it opens a window without one.
/// Main thread; one per process.
/// </summary>
public sealed partial class RaylibRenderBackend : RenderBackend
{
    private readonly RenderFrame frame = new();
    private readonly Utf8Text utf8 = new();
    private readonly string assetsRoot;
    private readonly long optionFramePeriod;
    private int periodRate;
    private long framePeriod;
    private long nextFrameDue;
    private string? screenshotPath;
    private bool screenshotResult;
    private bool disposed;

    /// <summary>Opens the window; main thread, before the loop's first frame.</summary>
    public RaylibRenderBackend(RaylibWindowOptions? options = null)
    {
        options ??= new RaylibWindowOptions();
        assetsRoot = options.AssetsRoot ?? AssetFiles.DefaultRoot;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(Math.Max(1, options.Width), Math.Max(1, options.Height), options.Title);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened.");
        }

        // The game owns the Escape key (menus); the window closes through its close button or a quit.
        Raylib.SetExitKey(KeyboardKey.Null);
        optionFramePeriod = options.TargetFramesPerSecond > 0 ? Stopwatch.Frequency / options.TargetFramesPerSecond : 0;
        framePeriod = optionFramePeriod;
        var device = GraphicsDevice;
        Log.Info($"Drawing with {device.Name} from {device.Vendor}, OpenGL {device.Version}.");
        LoadResources();
    }

    public override int ScreenWidth => Raylib.GetScreenWidth();

    public override int ScreenHeight => Raylib.GetScreenHeight();

    public override bool FullScreen
    {
        get => Raylib.IsWindowFullscreen();
        set
        {
            if (value != Raylib.IsWindowFullscreen())
            {
                Raylib.ToggleFullscreen();
            }
        }
    }

    /// <summary>Whether the window's close button was pressed; main thread.</summary>
    public bool IsCloseRequested => Raylib.WindowShouldClose();

    public override void Render()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var loop = EngineLoop.Current;
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        Diagnostics.ReadToggle(loop);
        RenderFrameBuilder.Build(loop, ScreenWidth, ScreenHeight, frame, batch: !PerMeshDrawing);
        var calls = 0;
        Raylib.BeginDrawing();
        try
        {
            calls = DrawFrame();
            if (screenshotPath is not null)
            {
                screenshotResult = WriteScreenshot(screenshotPath);
                screenshotPath = null;
            }
        }
        finally
        {
            Raylib.EndDrawing();
        }

        Statistics.EndFrame(
            calls,
            PerMeshDrawing ? frame.Meshes.Count : frame.InstanceCount(),
            PerMeshDrawing ? 0 : frame.TriangleCount(),
            GC.GetAllocatedBytesForCurrentThread() - allocated);
        FollowTargetFrameRate(loop.TargetFrameRate);
        WaitForFrameDue();
        Statistics.BeginFrame();
    }

    public override void RequestScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        screenshotPath = Path.GetFullPath(path);
    }

    public override bool SaveScreenshot(string path)
    {
        RequestScreenshot(path);
        screenshotResult = false;
        Render();
        return screenshotResult;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        UnloadResources();
        Raylib.CloseWindow();
    }

    private void LoadResources()
    {
        LoadMeshResources();
        LoadSkyResources();
        LoadPieceResources();
        LoadPointResources();
    }

    private void UnloadResources()
    {
        UnloadViewTargets();
        UnloadMeshResources();
        UnloadSkyResources();
        UnloadPieceResources();
        UnloadPointResources();
        UnloadPerMeshResources();
        UnloadTextures();
    }

    /// <summary>Draws the frame; answers the draw calls it made.</summary>
    private int DrawFrame()
    {
        var calls = 0;
        if (frame.Views.Count == 0)
        {
            Clear(Color.Black);
        }
        else
        {
            if (!PerMeshDrawing)
            {
                UploadBatches();
                UploadPieces();
                UploadPoints();
                UploadSky();
                PrepareLitShader();
            }

            for (var i = 0; i < frame.Views.Count; i++)
            {
                ref var view = ref frame.Views[i];
                var offscreen = view.Offscreen && BeginViewTarget(ref view, i);
                if (offscreen && !view.ClearsScreen)
                {
                    // A view over a lower one starts from a clear picture, so only what it draws is copied over.
                    Clear(new Color(0f, 0f, 0f, 0f));
                }

                if (view.ClearsScreen)
                {
                    // Below the horizon the sky is its horizon colour, the fog's; the old path shows the clear colour.
                    Clear(PerMeshDrawing ? view.ClearColor : view.SkyHorizon);
                }

                calls += PerMeshDrawing ? DrawViewPerMesh(ref view) : DrawView(ref view, i);
                DrawLabels(ref view);
                if (offscreen)
                {
                    calls += EndViewTarget(ref view, i);
                }
            }
        }

        DrawWidgets();
        DrawDiagnostics();

        // Labels, widgets and the overlay share Raylib's own batch and its one texture: one call for all of them.
        return calls + 1;
    }

    /// <summary>One view on the batched path; answers its draw calls.</summary>
    private int DrawView(ref ViewDraw view, int viewIndex)
    {
        // Whatever Raylib has gathered so far is drawn first, with its own state.
        Rlgl.DrawRenderBatchActive();
        var calls = DrawSky(viewIndex);
        Rlgl.EnableDepthTest();
        var viewProjection = ViewProjection(ref view, view.Viewport.Width, view.Viewport.Height);
        calls += DrawBatches(ref view, viewProjection, view.FirstBatch, view.OpaqueBatchCount, seeThrough: false);
        calls += DrawPieces(ref view, viewProjection, view.FirstPiece, view.QuadPieceCount);
        calls += DrawBatches(ref view, viewProjection, view.FirstBatch + view.OpaqueBatchCount, view.SeeThroughBatchCount, seeThrough: true);
        calls += DrawPieces(ref view, viewProjection, view.FirstPiece + view.QuadPieceCount, view.BillboardPieceCount);
        calls += DrawPoints(ref view, viewProjection);
        calls += DrawPieces(ref view, viewProjection, view.FirstPiece + view.QuadPieceCount + view.BillboardPieceCount, view.LinePieceCount);
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        return calls;
    }

    /// <summary>The rate the game asks for at run time replaces the one the window opened with; 0 gives that one back.</summary>
    private void FollowTargetFrameRate(int rate)
    {
        if (rate == periodRate)
        {
            return;
        }

        periodRate = rate;
        framePeriod = rate > 0 ? Stopwatch.Frequency / rate : optionFramePeriod;
    }

    /// <summary>
    /// Holds the window to its frame rate (the game's target when it set one, else the window's own): sleeps until the next frame is due (the last stretch in short yields),
    /// without trying to catch up on frames that came late.
    /// </summary>
    private void WaitForFrameDue()
    {
        if (framePeriod <= 0)
        {
            return;
        }

        var now = Stopwatch.GetTimestamp();
        nextFrameDue = nextFrameDue == 0 || now - nextFrameDue > framePeriod ? now + framePeriod : nextFrameDue + framePeriod;
        while (true)
        {
            var left = nextFrameDue - now;
            if (left <= 0)
            {
                return;
            }

            var milliseconds = left * 1000 / Stopwatch.Frequency;
            if (milliseconds > 2)
            {
                Thread.Sleep((int)milliseconds - 1);
            }
            else
            {
                Thread.Yield();
            }

            now = Stopwatch.GetTimestamp();
        }
    }

    private bool WriteScreenshot(string path)
    {
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Screenshot not saved: cannot create the folder of {path}: {e.Message}");
            return false;
        }

        // Flush what is batched so the picture holds the whole frame, and export through the full path
        // (Raylib's own screenshot call drops the folders).
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, path))
            {
                Log.Error($"Screenshot not saved: writing {path} failed.");
                return false;
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }

        Log.Info($"Screenshot saved to {path}");
        return true;
    }

    /// <summary>
    /// Clears the screen's colour, depth and stencil, the colour to <paramref name="color"/> as bytes (as Raylib's
    /// own clear takes it, so the picture keeps the same values).
    /// </summary>
    private static void Clear(Color color)
    {
        var bytes = ToRaylib(color);
        if (!GlDirect.ClearAll(bytes.R / 255f, bytes.G / 255f, bytes.B / 255f, bytes.A / 255f))
        {
            Raylib.ClearBackground(bytes);
        }
    }

    private static RlColor ToRaylib(Color c) => new(Color.ToByte(c.R), Color.ToByte(c.G), Color.ToByte(c.B), Color.ToByte(c.A));
}
