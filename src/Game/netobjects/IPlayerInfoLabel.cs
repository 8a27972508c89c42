namespace Quillfrost.NetObjects;

/// <summary>The name and health label above a player (the game rules' player info display). Main thread only.</summary>
public interface IPlayerInfoLabel
{
    /// <summary>Current over full health, 0 to 1.</summary>
    float healthPercentage { get; set; }

    /// <summary>Sets the name text and starts the appear animation when the label has one.</summary>
    void ShowName(string name);
}
