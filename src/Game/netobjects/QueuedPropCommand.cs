using Quillfrost.Protocol;

namespace Quillfrost.NetObjects;

/// <summary>One queued prop command with the prop it is for.</summary>
internal readonly record struct QueuedPropCommand(uint propId, uint parentPropId, PropCommand command);
