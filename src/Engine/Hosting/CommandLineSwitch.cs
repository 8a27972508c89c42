namespace Engine.Hosting;

/// <summary>
/// A switch of the command line as the help lists it: its name (such as "--frames" or "-ip"), the name of the value
/// that follows it (none for a switch that takes no value), and what it does in a few words. Any thread.
/// </summary>
public sealed record CommandLineSwitch(string Name, string? ValueName, string Help);
