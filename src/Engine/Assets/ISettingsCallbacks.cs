namespace Engine.Assets;

/// <summary>
/// Hooks of a settings type around its file: <see cref="OnAfterLoad"/> runs once every field the file sets has been
/// filled, before anyone is handed the asset (a table can build what it derives from its stored fields there), and
/// <see cref="OnBeforeStore"/> runs before a tool writes the asset out. Main thread, in the end-of-frame step that
/// completes the load; a hook that throws is logged and the asset is still handed out.
/// </summary>
public interface ISettingsCallbacks
{
    /// <summary>Called before a tool writes the asset's fields to a file.</summary>
    void OnBeforeStore();

    /// <summary>Called once the fields of the file have been filled.</summary>
    void OnAfterLoad();
}
