using Engine.Assets;
using Engine.Logging;

namespace Quillfrost.NetObjects;

/// <summary>
/// An authored yes/no question about the current game, asked when a choice is made. Conditions hold no state and may
/// be shared by many users. The base has no answer: asking it is an authoring error, logged, and answers false; the
/// content lint reports a base condition asset. The concrete conditions are the game rules'. Content type; main
/// thread only.
/// </summary>
[ContentType]
public class Condition : SettingsAsset, IContentCheck
{
    public virtual bool Evaluate()
    {
        Log.Error($"Condition {Key} has no answer: use a concrete condition");
        return false;
    }

    /// <summary>A condition of the base type has no answer; every concrete condition reads cleanly.</summary>
    public string? ContentFault() =>
        GetType() == typeof(Condition) ? "a Condition of the base type has no answer: use a concrete condition" : null;
}
