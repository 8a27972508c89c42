namespace Quillfrost.NetObjects;

/// <summary>The camera's out-of-bound check (the rig's component on the main camera), switched on when the local body attaches.</summary>
public interface ICameraOutOfBound
{
}
