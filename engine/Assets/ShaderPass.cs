namespace Engine;

/// <summary>One drawing of an object with a shader: its name (materials switch passes on and off by name),
/// its blend state, and optional GLSL vertex and fragment sources (null: the host's default program).</summary>
public sealed record ShaderPass(string Name, PassBlend Blend, string? VertexSource = null, string? FragmentSource = null);
