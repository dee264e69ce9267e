namespace Engine;

/// <summary>A component drawn in a colour that can be read and changed (fades and colour tweens use it).</summary>
public interface IColored
{
    Color Color { get; set; }
}
