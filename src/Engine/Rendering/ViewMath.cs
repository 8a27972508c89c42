using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// The projection shared by every backend and by <see cref="Camera"/>'s conversions: a camera looks along its
/// local +Z with +Y up and +X to the right of the screen; screen pixels count from the top-left corner with y
/// growing downwards. Pure functions, any thread.
/// </summary>
internal static class ViewMath
{
    /// <summary>Camera-space point (x right, y up, z forward) of a world point, ignoring the camera's scale.</summary>
    public static Vector3 ToCameraSpace(Vector3 cameraPosition, Quaternion cameraRotation, Vector3 world) =>
        Vector3.Transform(world - cameraPosition, Quaternion.Conjugate(cameraRotation));

    public static Vector3 WorldToScreen(Vector3 cameraPosition, Quaternion cameraRotation, float fieldOfView, int width, int height, Vector3 world)
    {
        var local = ToCameraSpace(cameraPosition, cameraRotation, world);
        if (local.Z <= 1e-6f || width <= 0 || height <= 0)
        {
            return new Vector3(float.NaN, float.NaN, local.Z);
        }

        var tanHalf = MathF.Tan(fieldOfView * (MathF.PI / 360f));
        var aspect = (float)width / height;
        var ndcX = local.X / (local.Z * tanHalf * aspect);
        var ndcY = local.Y / (local.Z * tanHalf);
        return new Vector3((ndcX + 1f) * 0.5f * width, (1f - ndcY) * 0.5f * height, local.Z);
    }

    public static (Vector3 Origin, Vector3 Direction) ScreenToRay(Vector3 cameraPosition, Quaternion cameraRotation, float fieldOfView, int width, int height, Vector2 screen)
    {
        var tanHalf = MathF.Tan(fieldOfView * (MathF.PI / 360f));
        var aspect = height > 0 ? (float)width / height : 1f;
        var ndcX = width > 0 ? (screen.X / width * 2f) - 1f : 0f;
        var ndcY = height > 0 ? 1f - (screen.Y / height * 2f) : 0f;
        var local = Vector3.Normalize(new Vector3(ndcX * tanHalf * aspect, ndcY * tanHalf, 1f));
        return (cameraPosition, Vector3.Transform(local, cameraRotation));
    }

    /// <summary>
    /// The view matrix in System.Numerics' row-vector form, into the renderer's eye space which looks along −Z:
    /// the camera's inverse pose followed by a flip of Z.
    /// </summary>
    public static Matrix4x4 ViewMatrix(Vector3 cameraPosition, Quaternion cameraRotation)
    {
        var pose = Matrix4x4.CreateFromQuaternion(cameraRotation);
        pose.Translation = cameraPosition;
        if (!Matrix4x4.Invert(pose, out var inverse))
        {
            inverse = Matrix4x4.Identity;
        }

        return inverse * Matrix4x4.CreateScale(1f, 1f, -1f);
    }
}
