using Quillfrost.Protocol;

namespace Quillfrost.TestServers;

/// <summary>An account of the lobby test server: its name, password and avatars (one per game at most).</summary>
public sealed class LobbyAccount(string name, string password)
{
    public string Name { get; } = name;

    public string Password { get; set; } = password;

    public List<AvatarPreview> Avatars { get; } = [];
}
