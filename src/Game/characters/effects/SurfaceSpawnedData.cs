using System.Numerics;
using Engine.Runtime;

namespace Quillfrost.Characters;

/// <summary>
/// One object an effect spawned, as the effect hands it to whoever asked for the list: the object, the resource id it
/// came from (0 for a plain template), where and how it was placed, and the seconds the effect lasts.
/// </summary>
public readonly record struct SurfaceSpawnedData(SceneObject obj, int resId, Vector3 pos, Quaternion rotation, float duration);
