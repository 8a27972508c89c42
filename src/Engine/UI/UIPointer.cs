using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;
using Engine.Rendering.Overlay;
using Engine.Runtime;

namespace Engine.UI;

/// <summary>
/// Delivers left mouse clicks to the interface: once a frame, after input is polled and before the updates, a
/// click goes to the topmost pressable button under the pointer (highest sort order, then the last enabled). One
/// per loop; main thread.
/// </summary>
internal sealed class UIPointer
{
    private readonly List<UIButton> buttons = [];

    public UIPointer(EngineLoop loop)
    {
        loop.AddHook(FrameHook.BeforeUpdate, DeliverClick);
    }

    public void Add(UIButton button) => buttons.Add(button);

    public void Remove(UIButton button) => buttons.Remove(button);

    private void DeliverClick()
    {
        if (buttons.Count == 0 || !Input.Input.GetMouseButtonDown(MouseButton.Left))
        {
            return;
        }

        var point = Input.Input.MousePosition;
        UIButton? top = null;
        for (var i = 0; i < buttons.Count; i++)
        {
            var button = buttons[i];
            var panel = button.Panel;
            if (!button.CanPress || !panel.GetRect(Screen.Width, Screen.Height).Contains(point))
            {
                continue;
            }

            if (top is null || IsAbove(panel, top.Panel))
            {
                top = button;
            }
        }

        top?.Press();
    }

    private static bool IsAbove(OverlayWidget a, OverlayWidget b) =>
        a.SortOrder != b.SortOrder ? a.SortOrder > b.SortOrder : a.Sequence > b.Sequence;
}
