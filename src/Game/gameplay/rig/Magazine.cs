namespace Quillfrost.Gameplay;

/// <summary>A plain magazine: <see cref="Capacity"/> rounds, refilled <see cref="ReloadSeconds"/> after a reload starts. Main thread.</summary>
public sealed class Magazine : IGunMagazine
{
    private float reloadDoneAt = float.PositiveInfinity;

    public Magazine(int capacity = 12, float reloadSeconds = 1.5f)
    {
        Capacity = Math.Max(1, capacity);
        ReloadSeconds = float.IsFinite(reloadSeconds) && reloadSeconds >= 0f ? reloadSeconds : 1.5f;
        Rounds = Capacity;
    }

    public int Capacity { get; }

    /// <summary>Seconds a reload takes.</summary>
    public float ReloadSeconds { get; }

    public int Rounds { get; private set; }

    /// <summary>The rounds left as the ammunition panel reads them; a value written is held to 0 … <see cref="Capacity"/>.</summary>
    public int bulletCount
    {
        get => Rounds;
        set => Rounds = Math.Clamp(value, 0, Capacity);
    }

    public bool Reloading => !float.IsPositiveInfinity(reloadDoneAt);

    public bool TryTakeRound()
    {
        if (Reloading || Rounds <= 0)
        {
            return false;
        }

        Rounds--;
        return true;
    }

    public bool Reload(float now)
    {
        if (Reloading || Rounds >= Capacity)
        {
            return false;
        }

        reloadDoneAt = now + ReloadSeconds;
        return true;
    }

    public void Update(float now)
    {
        if (Reloading && now >= reloadDoneAt)
        {
            Rounds = Capacity;
            reloadDoneAt = float.PositiveInfinity;
        }
    }
}
