/*
 * Fills one sky grid per view on the CPU and draws each with a shared index buffer. UploadSky must
 * run before DrawSky in a frame, since it writes both the vertices and the row counts in skyRows
 * that DrawSky reads by view index. DrawSky puts depth testing, depth writing and blending back on
 * afterwards, but leaves backface culling off.
 */
using Engine.Logging;
using Raylib_cs;

namespace Engine.Rendering.RaylibBackend;

/// <summary>
/// The sky: each view's <see cref="SkyGrid"/>, drawn before anything else over the part of the screen above the
/// horizon; the rest keeps the clear colour, which is the horizon colour. Every view's grid is uploaded at once.
/// </summary>
public sealed unsafe partial class RaylibRenderBackend
{
    private float[] skyVertices = new float[SkyGrid.VertexCount * SkyGrid.FloatsPerVertex];
    private int[] skyRows = new int[4];
    private StreamBuffer skyBuffer;
    private Shader skyShader;
    private uint skyVao;
    private uint skyEbo;

    private void LoadSkyResources()
    {
        skyShader = Raylib.LoadShaderFromMemory(SkyShaderSource.Vertex, SkyShaderSource.Fragment);
        if (!Raylib.IsShaderValid(skyShader))
        {
            Log.Error("The sky shader did not compile; the sky shows the horizon colour only.");
        }

        skyBuffer = StreamBuffer.Create(skyVertices.Length * sizeof(float));
        // Holds the index buffer and the enabled attributes; the attribute offsets are left to
        // DrawSky, because they differ from view to view.
        skyVao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(skyVao);
        var indices = SkyGrid.Indices();
        fixed (ushort* i = indices)
        {
            skyEbo = Rlgl.LoadVertexBufferElement(i, indices.Length * sizeof(ushort), false);
        }

        Rlgl.EnableVertexAttribute(0);
        Rlgl.EnableVertexAttribute(1);
        Rlgl.DisableVertexArray();
    }

    private void UnloadSkyResources()
    {
        Rlgl.UnloadVertexArray(skyVao);
        Rlgl.UnloadVertexBuffer(skyEbo);
        skyBuffer.Unload();
        Raylib.UnloadShader(skyShader);
    }

    /// <summary>Works out and uploads every view's sky grid.</summary>
    private void UploadSky()
    {
        var views = frame.Views.Count;
        var floats = SkyGrid.VertexCount * SkyGrid.FloatsPerVertex;
        // Both arrays are replaced together and never shrink. Nothing is copied across, as the
        // loop below writes the entries of every current view.
        if (skyVertices.Length < views * floats)
        {
            skyVertices = new float[views * floats];
            skyRows = new int[views];
        }

        for (var v = 0; v < views; v++)
        {
            // Each view owns a slot of the same size however many rows Fill answers, so its place
            // follows from its index alone.
            skyRows[v] = SkyGrid.Fill(frame.Views[v], frame.Views[v].Viewport.Width, frame.Views[v].Viewport.Height, skyVertices.AsSpan(v * floats, floats));
        }

        fixed (float* data = skyVertices)
        {
            skyBuffer.Upload(data, views * floats * sizeof(float));
        }
    }

    /// <summary>Draws a view's sky (no depth test, nothing written to depth); answers the draw calls.</summary>
    private int DrawSky(int viewIndex)
    {
        var rows = skyRows[viewIndex];
        // With no rows, or without a working shader, the view simply keeps its clear colour.
        if (!frame.Views[viewIndex].ClearsScreen || rows == 0 || !Raylib.IsShaderValid(skyShader))
        {
            return 0;
        }

        Rlgl.EnableShader(skyShader.Id);
        // The sky replaces the clear colour outright and leaves depth untouched, so whatever is
        // drawn later covers it at any distance.
        Rlgl.DisableColorBlend();
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableVertexArray(skyVao);
        Rlgl.EnableVertexBuffer(skyBuffer.Id);
        // In bytes: view 2 starts after two whole grids, used rows or not.
        var offset = viewIndex * SkyGrid.VertexCount * SkyGrid.FloatsPerVertex * sizeof(float);
        Rlgl.SetVertexAttribute(0, 2, GlFloat, false, SkyGrid.FloatsPerVertex * sizeof(float), offset);
        Rlgl.SetVertexAttribute(1, 3, GlFloat, false, SkyGrid.FloatsPerVertex * sizeof(float), offset + (2 * sizeof(float)));
        // Six indices per cell, for the filled rows only: 3 rows draw 18 * Columns indices. This
        // relies on SkyGrid.Indices listing the cells row by row.
        Rlgl.DrawVertexArrayElements(0, rows * SkyGrid.Columns * 6, null);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.EnableDepthMask();
        Rlgl.EnableDepthTest();
        Rlgl.EnableColorBlend();
        return 1;
    }
}
