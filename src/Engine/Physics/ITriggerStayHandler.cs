namespace Engine.Physics;

/// <summary>A component that hears, after every physics step, each trigger overlap of its colliders that goes on. Main thread.</summary>
public interface ITriggerStayHandler
{
    void OnTriggerStay(Collider other);
}
