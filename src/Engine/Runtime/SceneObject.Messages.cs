using Engine.Logging;

namespace Engine.Runtime;

public sealed partial class SceneObject
{
    /// <summary>
    /// Calls the method named <paramref name="methodName"/> (no parameter, or one that takes the argument) on every
    /// component of this object and of its active descendants, depth-first, parent before children, components in
    /// order; disabled components receive it too. Components without such a method are passed over; no receiver is
    /// required. Methods are resolved once per component type. An exception in one receiver is logged and the
    /// message goes on to the next. Main thread.
    /// </summary>
    public void BroadcastMessage(string methodName, object? argument = null)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        if (!ActiveInHierarchy)
        {
            return;
        }

        SendMessage(methodName, argument);
        var transform = Transform;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            transform.GetChild(i).SceneObject.BroadcastMessage(methodName, argument);
        }
    }

    /// <summary>
    /// Calls the method named <paramref name="methodName"/> on every component of this object only, as
    /// <see cref="BroadcastMessage"/> does. Nothing happens on an inactive object. Main thread.
    /// </summary>
    public void SendMessage(string methodName, object? argument = null)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        if (!ActiveInHierarchy)
        {
            return;
        }

        // Index loop: a receiver may add components, which then receive the message too.
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component.IsDestroyed || component is Transform)
            {
                continue;
            }

            var receiver = MessageReceivers.Get(component.GetType(), methodName);
            if (receiver.IsEmpty)
            {
                continue;
            }

            try
            {
                receiver.Invoke(component, argument, methodName);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Message '{methodName}' to {component}");
            }
        }
    }
}
