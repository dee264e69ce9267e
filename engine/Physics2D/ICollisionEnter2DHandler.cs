namespace Engine;

/// <summary>A component told when a shape of its object starts touching another solid shape.</summary>
public interface ICollisionEnter2DHandler
{
    void OnCollisionEnter2D(Collision2D collision);
}
