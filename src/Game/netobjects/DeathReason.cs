namespace Quillfrost.NetObjects;

/// <summary>Why a prop died; the first byte of the death command's payload.</summary>
public enum DeathReason : byte
{
    ZeroHealth = 0,
    FallDeath = 1,
}
