namespace Engine.MobileServices;

/// <summary>What the advertising platform tells with an advert's event: the network that served it and the placement's printable name.</summary>
public readonly record struct AdReport(string Network, string Placement);
