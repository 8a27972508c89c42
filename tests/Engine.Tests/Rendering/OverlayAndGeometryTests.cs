/*
 * Checks helpers that work on plain values and need no running host: overlay placement, the
 * capsule mesh, content path resolution and colour conversion. Each test calls its helper directly
 * and compares the result with figures worked out by hand or from geometry.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Rendering.Overlay;

namespace Engine.Tests.Rendering;

public class OverlayAndGeometryTests
{
    /// <summary>
    /// The position is added rightwards and downwards from every anchor: Top gives (1000 − 100) / 2
    /// + 10 = 460, TopRight 1000 − 100 + 10 = 910, and the bottom ones 500 − 20 + 5 = 485. An
    /// undefined anchor is placed as TopLeft.
    /// </summary>
    public static TheoryData<OverlayAnchor, float, float> Anchors => new()
    {
        // A 100x20 widget at position (10, 5) on a 1000x500 screen.
        { OverlayAnchor.TopLeft, 10f, 5f },
        { OverlayAnchor.Top, 460f, 5f },
        { OverlayAnchor.TopRight, 910f, 5f },
        { OverlayAnchor.Center, 460f, 245f },
        { OverlayAnchor.BottomLeft, 10f, 485f },
        { OverlayAnchor.BottomRight, 910f, 485f },
        { (OverlayAnchor)42, 10f, 5f },
    };

    [Theory]
    [MemberData(nameof(Anchors))]
    public void AWidgetIsPlacedFromItsAnchor(OverlayAnchor anchor, float x, float y)
    {
        var rect = OverlayRect.Place(anchor, new Vector2(10f, 5f), new Vector2(100f, 20f), 1000, 500);
        Assert.Equal(new OverlayRect(x, y, 100f, 20f), rect);
    }

    [Fact]
    public void TheCapsuleIsClosedAroundItsAxis_HeightTwoDiameterOne()
    {
        var mesh = PrimitiveGeometry.Capsule();
        Assert.Equal(mesh.Positions.Length, mesh.Normals.Length);
        Assert.All(mesh.Indices, i => Assert.InRange(i, 0, mesh.Positions.Length - 1));
        Assert.Equal(0, mesh.Indices.Length % 3);
        for (var i = 0; i < mesh.Positions.Length; i++)
        {
            var p = mesh.Positions[i];

            // Every surface point lies 0.5 from the axis segment y ∈ [−0.5, 0.5], and its normal points away from it.
            var nearest = new Vector3(0f, Math.Clamp(p.Y, -0.5f, 0.5f), 0f);
            Assert.Equal(0.5f, Vector3.Distance(p, nearest), 4);
            Assert.Equal(1f, mesh.Normals[i].Length(), 4);
            // With a unit normal and a distance of 0.5 the product is 0.5 at best; 0.49 allows a
            // tilt of about 11°.
            Assert.True(Vector3.Dot(mesh.Normals[i], p - nearest) > 0.49f);
        }

        Assert.Equal(1f, mesh.Positions.Max(p => p.Y), 4);
        Assert.Equal(-1f, mesh.Positions.Min(p => p.Y), 4);
    }

    /// <summary>
    /// What counts is where the path ends once its ".." parts are resolved: stepping back within
    /// the folder is accepted, climbing above it is not. Rooted and blank keys are refused.
    /// </summary>
    [Theory]
    [InlineData("ui/logo.png", true)]
    [InlineData("sounds/../ui/logo.png", true)]
    [InlineData("../secret.txt", false)]
    [InlineData("ui/../../secret.txt", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    public void ContentPathsStayInsideTheContentFolder(string key, bool accepted)
    {
        var root = Path.Combine(Path.GetTempPath(), "quillfrost-assets-root");
        Assert.Equal(accepted, AssetFiles.TryResolve(root, key, out var full));
        if (accepted)
        {
            // The separator is part of the prefix, so a sibling folder whose name merely begins
            // like the root would not pass.
            Assert.StartsWith(root + Path.DirectorySeparatorChar, full, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void ColoursConvertToBytesRoundedAndClamped()
    {
        Assert.Equal((byte)255, Color.ToByte(1.2f));
        Assert.Equal((byte)0, Color.ToByte(-0.1f));
        // 0.5 × 255 = 127.5, which rounds up to 128 where truncation would give 127.
        Assert.Equal((byte)128, Color.ToByte(0.5f));
        Assert.Equal(Color.FromBytes(255, 0, 0), Color.Red);
        // Alpha is blended like the other channels, from 0 to 1, so halfway all four are 0.5.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), Color.Lerp(Color.Black.WithAlpha(0f), Color.White, 0.5f));
    }
}
