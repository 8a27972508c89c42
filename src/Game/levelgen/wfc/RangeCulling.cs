using System.Numerics;
using Engine.Assets;
using Engine.Rendering;
using Engine.Runtime;

namespace Quillfrost.Levelgen;

/// <summary>
/// Deactivates the culling chunks whose centre lies farther than <see cref="Range"/> from the camera and activates
/// them again when it comes near; it works only when the camera enters another culling chunk, so a frame in which
/// the camera stays inside one costs nothing. Disabled, it puts every chunk back in range. On the map host, after
/// the updates (the camera has moved). Main thread.
/// </summary>
[ContentType]
public sealed class RangeCulling : Component
{
    private CullingData? cullingData;
    private MapBehaviour? host;
    private Vector3Int previousChunkAddress;

    /// <summary>The camera whose position counts.</summary>
    public Camera? Camera;

    /// <summary>World distance from the camera to a chunk's centre within which the chunk stays active.</summary>
    public float Range = 40f;

    /// <summary>The culling chunk the camera was in at the last update.</summary>
    [ContentIgnore]
    public Vector3Int PreviousChunkAddress => previousChunkAddress;

    /// <summary>
    /// The range step: when the camera has entered another culling chunk, chunks in range that are now too far go
    /// inactive and leave the list, and made chunks within reach that were out come back. None are made here.
    /// </summary>
    public void UpdateRange()
    {
        if (Camera is not { IsDestroyed: false } camera || cullingData is null || host is null)
        {
            return;
        }

        var p = camera.Transform.Position;
        var address = cullingData.GetChunkAddress(host.GetMapPosition(p));
        if (address == previousChunkAddress)
        {
            return;
        }

        previousChunkAddress = address;
        var inRange = cullingData.ChunksInRange;
        var kept = 0;
        for (var i = 0; i < inRange.Count; i++)
        {
            var chunk = inRange[i];
            if (Vector3.Distance(chunk.Bounds.Center, p) > Range)
            {
                chunk.SetInRenderRange(false);
            }
            else
            {
                inRange[kept++] = chunk;
            }
        }

        inRange.RemoveRange(kept, inRange.Count - kept);
        var r = (int)(Range / (cullingData.ChunkSize * AbstractMap.BLOCK_SIZE));
        var layers = (int)MathF.Ceiling(host.MapHeight / (float)cullingData.ChunkSize);
        for (var x = address.X - r; x <= address.X + r; x++)
        {
            for (var y = 0; y < layers; y++)
            {
                for (var z = address.Z - r; z <= address.Z + r; z++)
                {
                    var near = new Vector3Int(x, y, z);
                    if (Vector3.Distance(cullingData.GetChunkCenter(near), p) > Range)
                    {
                        continue;
                    }

                    if (cullingData.Chunks.TryGetValue(near, out var chunk) && !chunk.InRenderRange)
                    {
                        chunk.SetInRenderRange(true);
                        inRange.Add(chunk);
                    }
                }
            }
        }
    }

    protected override void OnEnable()
    {
        cullingData = GetComponent<CullingData>();
        host = GetComponent<MapBehaviour>();
    }

    protected override void LateUpdate() => UpdateRange();

    protected override void OnDisable()
    {
        if (cullingData is null)
        {
            return;
        }

        cullingData.ChunksInRange = [.. cullingData.Chunks.Values];
        foreach (var chunk in cullingData.ChunksInRange)
        {
            chunk.SetInRenderRange(true);
        }
    }
}
