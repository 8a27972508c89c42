namespace Quillfrost.Characters;

/// <summary>
/// An item's ammo display (the game rules' panel) as a ghost death hides it and the resurrection shows it again.
/// Main thread only.
/// </summary>
public interface IAmmoDisplay
{
    /// <summary>Shown now.</summary>
    bool isShow { get; }

    /// <summary>It was shown when it was last hidden.</summary>
    bool wasShow { get; }

    /// <summary>Shows the panel and clears the was-shown flag.</summary>
    void Show();

    /// <summary>Hides the panel and remembers whether it was shown.</summary>
    void Hide();
}
