using Engine.Assets;
using Engine.Logging;

namespace Quillfrost.NetObjects;

/// <summary>
/// An authored yes/no question about the current game, asked when a choice is made. The base has no answer: asking
/// it is an authoring error, logged, and answers false. Content type; main thread only.
/// </summary>
[ContentType]
public class Condition : SettingsAsset
{
    public virtual bool Evaluate()
    {
        Log.Error($"Condition {Key} has no answer: use a concrete condition");
        return false;
    }
}
