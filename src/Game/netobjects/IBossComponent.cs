namespace Quillfrost.NetObjects;

/// <summary>A component whose presence makes a prop a boss (<see cref="PropShell.IsBoss"/>); the game rules implement it.</summary>
public interface IBossComponent
{
}
