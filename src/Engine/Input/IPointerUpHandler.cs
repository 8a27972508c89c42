namespace Engine.Input;

/// <summary>An on-screen control that hears the pointer it holds go up.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
