namespace Engine;

/// <summary>How a skeleton key's value goes over to the next key's.</summary>
public enum KeyCurve
{
    /// <summary>Straight from this key's value to the next one's.</summary>
    Linear = 0,
    /// <summary>This key's value holds until the next key's time.</summary>
    Stepped = 1,
}
