namespace Engine;

/// <summary>A component told when a shape of its object starts overlapping a shape of which one of the two is a trigger.</summary>
public interface ITriggerEnter2DHandler
{
    void OnTriggerEnter2D(PhysicsShape2D other);
}
