namespace Engine;

/// <summary>Kinds of UI events. The numbers are fixed: scripts pass them as plain numbers. Only the
/// pointer kinds up to <see cref="Click"/> are dispatched.</summary>
public enum UiEventKind
{
    Enter = 0,
    Exit = 1,
    Down = 2,
    Up = 3,
    Click = 4,
    Drag = 5,
    Drop = 6,
    Scroll = 7,
    Select = 8,
    Deselect = 9,
    Submit = 10,
    Cancel = 11,
    Move = 12,
    BeginDrag = 13,
    EndDrag = 14,
}
