using Engine.Logging;

namespace Engine.Runtime;

public sealed partial class EngineLoop
{
    private readonly List<Func<bool>> wantsToQuit = [];
    private bool quitRequested;

    /// <summary>Raised when a quit request goes ahead, after the components' OnApplicationQuit. Main thread.</summary>
    public event Action? Quitting;

    /// <summary>
    /// Asks the application to quit; handled after the current frame (or the next one when called between
    /// frames). Main thread.
    /// </summary>
    public void RequestQuit() => quitRequested = true;

    /// <summary>
    /// Handles a quit request at once, between frames (a host whose window was closed calls it); answers
    /// <see cref="HasQuit"/>, false when a wants-to-quit handler cancelled. Main thread, outside a frame.
    /// </summary>
    public bool QuitNow()
    {
        ThrowIfWrongThread();
        if (inFrame)
        {
            throw new InvalidOperationException("QuitNow is called between frames; inside a frame use RequestQuit.");
        }

        if (!HasQuit)
        {
            ProcessQuit();
        }

        return HasQuit;
    }

    internal void AddWantsToQuit(Func<bool> handler) => wantsToQuit.Add(handler);

    internal void RemoveWantsToQuit(Func<bool> handler) => wantsToQuit.Remove(handler);

    /// <summary>
    /// Handles a quit request: every wants-to-quit handler runs (in the order added); if one answers false the quit
    /// is cancelled. Otherwise OnApplicationQuit runs on the components, then <see cref="Quitting"/>, the
    /// preferences are saved and <see cref="HasQuit"/> becomes true.
    /// </summary>
    private void ProcessQuit()
    {
        quitRequested = false;
        var goAhead = true;
        foreach (var handler in wantsToQuit.ToArray())
        {
            try
            {
                goAhead &= handler();
            }
            catch (Exception e)
            {
                Log.Exception(e, "Quit request handler");
            }
        }

        if (!goAhead)
        {
            Log.Info("The quit request was cancelled.");
            return;
        }

        Lifecycle.RunApplicationQuit(Scenes);
        try
        {
            Quitting?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e, "Quitting handler");
        }

        Preferences.Save();
        HasQuit = true;
    }
}
