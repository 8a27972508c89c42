namespace Engine.Rendering;

/// <summary>
/// The built-in meshes a <see cref="MeshRenderer"/> can draw, centred on the object's origin in its local space:
/// a cube of side 1, a sphere of diameter 1, a capsule and a cylinder of diameter 1 and height 2 along +Y, and a
/// plane of 10 by 10 lying in X and Z facing +Y.
/// </summary>
public enum PrimitiveMesh
{
    Cube = 0,
    Sphere = 1,
    Capsule = 2,
    Cylinder = 3,
    Plane = 4,
}
