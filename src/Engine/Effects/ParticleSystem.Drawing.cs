/*
 * Turns the live particles into draw records on a RenderFrame, either one billboard each for the
 * View alignment or one quad with four world-space corners for the other. Both paths carry
 * positions into world space through the SpaceFrame and leave the particles themselves unchanged.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Runtime;

namespace Engine.Effects;

public sealed partial class ParticleSystem
{
    private const float DegreesToRadians = MathF.PI / 180f;

    /// <summary>Appends the live particles with a size above 0: camera-facing squares, or turned squares for the world alignment.</summary>
    private void AppendGeometry(RenderFrame frame)
    {
        if (ParticleCount == 0 || drawScaleValue == 0f)
        {
            return;
        }

        var scale = drawScaleValue;

        var space = SpaceFrame.Of(this);
        var layer = 1 << SceneObject.Layer;
        if (renderAlignment == ParticleSystemRenderAlignment.View)
        {
            for (var i = 0; i < ParticleCount; i++)
            {
                ref var p = ref particles[i];
                // Written as a negated test so that a NaN size is skipped along with zero and
                // negative ones.
                if (!(p.StartSize > 0f))
                {
                    continue;
                }

                ref var board = ref frame.Billboards.Add();
                board.Position = space.PointToWorld(p.Position);
                board.Size = p.StartSize * scale;

                // A positive angle turns the particle clockwise as seen.
                board.Rotation = -p.Rotation3D.Z * DegreesToRadians;
                board.Color = p.StartColor;
                board.LayerBit = layer;
            }

            return;
        }

        for (var i = 0; i < ParticleCount; i++)
        {
            ref var p = ref particles[i];
            if (!(p.StartSize > 0f))
            {
                continue;
            }

            var turn = EulerAngles.ToRotation(p.Rotation3D);
            if (space.Local)
            {
                // Local particles also take the object's rotation, so their squares turn with it;
                // world-space ones keep only their own.
                turn = space.Rotation * turn;
            }

            var centre = space.PointToWorld(p.Position);
            // Half the edge, because the corners are offset both ways from the centre: size 2 at
            // scale 1.5 gives 1.5, a square 3 wide.
            var half = p.StartSize * 0.5f * scale;
            var right = Vector3.Transform(Vector3.UnitX, turn) * half;
            var up = Vector3.Transform(Vector3.UnitY, turn) * half;
            ref var quad = ref frame.Quads.Add();
            // The corners run round the edge of the square, so neighbours in A, B, C, D share a
            // side.
            quad.A = centre - right - up;
            quad.B = centre + right - up;
            quad.C = centre + right + up;
            quad.D = centre - right + up;
            quad.Color = p.StartColor;
            quad.LayerBit = layer;
        }
    }
}
