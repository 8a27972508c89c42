namespace Engine.Input;

/// <summary>An on-screen control that hears the pointer go down in its area.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
