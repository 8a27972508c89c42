namespace Quillfrost.NetObjects;

/// <summary>One point of a <see cref="CatchUpCurve"/>: buffered seconds and the speed factor there.</summary>
public struct CatchUpKey
{
    public float time;

    public float value;

    public CatchUpKey(float time, float value)
    {
        this.time = time;
        this.value = value;
    }
}
