namespace Quillfrost.NetObjects;

public sealed partial class AvatarPropStateHandler
{
    /// <summary>After each decode, the body reconciles its items with the item props this client knows.</summary>
    partial void OnStateDecoded()
    {
        if (refProp is not null)
        {
            AvatarPropStateUtils.RefreshAvatarState(refProp, avatarStateData);
        }
    }
}
