/*
 * Numbers the mouse buttons from 0: Left 0, Right 1, Middle 2.
 */
namespace Engine;

public enum MouseButton
{
    Left,
    Right,
    Middle,
}
