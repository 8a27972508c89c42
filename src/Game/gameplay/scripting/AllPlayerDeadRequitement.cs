using Engine.Assets;
using Quillfrost.NetObjects;

namespace Quillfrost.Gameplay;

/// <summary>
/// Reports every frame while checking is enabled: false while some player with a body is alive, true once every
/// player's body has died. With <see cref="ActivateOnReadyToStartOnly"/> the true answer waits until a frame in
/// which someone was alive, so a scene that starts before the players have bodies does not fire it at once.
/// Content type; main thread only.
/// </summary>
[ContentType]
public sealed class AllPlayerDeadRequitement : RequitementBase
{
    /// <summary>The all-dead answer needs a frame with someone alive first.</summary>
    public bool ActivateOnReadyToStartOnly;

    /// <summary>Whether the all-dead answer may be given; set at creation, and by a frame with someone alive.</summary>
    [ContentIgnore]
    public bool readyToActivate { get; private set; }

    protected override void Awake() => readyToActivate = !ActivateOnReadyToStartOnly;

    protected override void Update()
    {
        if (!checkingEnabled)
        {
            return;
        }

        if (!NetObjManager.CheckAllPlayerDead())
        {
            if (ActivateOnReadyToStartOnly)
            {
                readyToActivate = true;
            }

            HandleResult(ResultType.RT_FALSE);
        }
        else if (readyToActivate)
        {
            HandleResult(ResultType.RT_TRUE);
        }
    }
}
