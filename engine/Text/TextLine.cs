namespace Engine;

/// <summary>One line of a laid-out text: the characters shown (tags removed, trailing spaces dropped,
/// an ellipsis included), where it starts, its baseline (local units from the rectangle's top left,
/// y down) and its width.</summary>
public readonly record struct TextLine(string Text, float X, float Baseline, float Width);
