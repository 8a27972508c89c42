using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine;

/// <summary>
/// The window renderer over Raylib: it opens the window when created and closes it when disposed. Each frame it
/// clears and draws every camera's view (meshes cached per kind and drawn with our lit shader, then the labels),
/// then the overlay widgets, and saves a requested screenshot before the picture is shown. Create it only when a
/// display is present (the desktop host checks): Raylib crashes the process when it opens a window without one.
/// Main thread; one per process.
/// </summary>
public sealed partial class RaylibRenderBackend : RenderBackend
{
    private readonly RenderFrame frame = new();
    private readonly Utf8Text utf8 = new();
    private readonly string assetsRoot;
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
        if (options.TargetFramesPerSecond > 0)
        {
            Raylib.SetTargetFPS(options.TargetFramesPerSecond);
        }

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
        RenderFrameBuilder.Build(EngineLoop.Current.RenderWorld, ScreenWidth, ScreenHeight, frame);
        Raylib.BeginDrawing();
        try
        {
            DrawFrame();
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

    private void DrawFrame()
    {
        if (frame.Views.Count == 0)
        {
            Raylib.ClearBackground(RlColor.Black);
        }
        else
        {
            UploadLights();
            for (var i = 0; i < frame.Views.Count; i++)
            {
                ref var view = ref frame.Views[i];
                if (view.ClearsScreen)
                {
                    Raylib.ClearBackground(ToRaylib(view.ClearColor));
                }

                DrawView(ref view);
                DrawLabels(ref view);
            }
        }

        DrawWidgets();
    }

    private void DrawView(ref ViewDraw view)
    {
        var aspect = frame.Height > 0 ? (double)frame.Width / frame.Height : 1.0;
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Raymath.MatrixPerspective(view.FieldOfView * (Math.PI / 180.0), aspect, view.NearClip, view.FarClip));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();

        // Raylib's matrices are the transposes of System.Numerics' row-vector ones.
        Rlgl.MultMatrixf(Matrix4x4.Transpose(view.View));
        Rlgl.EnableDepthTest();

        // Our left-handed world reaches the right-handed renderer mirrored, which turns every triangle around;
        // the built-in meshes are closed, so drawing both faces shows them correctly.
        Rlgl.DisableBackfaceCulling();
        DrawMeshes(ref view);
        Rlgl.DrawRenderBatchActive();
        DrawGeometry(ref view);
        Rlgl.EnableBackfaceCulling();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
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

    private static RlColor ToRaylib(Color c) => new(Color.ToByte(c.R), Color.ToByte(c.G), Color.ToByte(c.B), Color.ToByte(c.A));
}
