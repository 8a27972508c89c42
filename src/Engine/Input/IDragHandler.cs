namespace Engine.Input;

/// <summary>An on-screen control that hears the pointer move while it holds it.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
