namespace Engine;

/// <summary>Raises <see cref="Clicked"/> when its object is clicked (pressed and released over it).
/// Scripts add a function to the event to make a button do something.</summary>
[NeedsRectangleTransform]
public sealed class UiButton : Behaviour, IPointerClickListener
{
    /// <summary>Called with the button's object; a handler that throws is logged and the others still run.</summary>
    public event Action<SceneObject>? Clicked;

    /// <summary>Whether clicks are reported.</summary>
    public bool Interactable { get; set; } = true;

    public void OnPointerClick(PointerEvent e) => Click();

    /// <summary>Reports a click as if the pointer had made it (for keys and tests).</summary>
    public void Click()
    {
        if (!Interactable || Clicked is null) return;
        foreach (var handler in Clicked.GetInvocationList())
            World.Invoke(() => ((Action<SceneObject>)handler)(SceneObject));
    }
}
