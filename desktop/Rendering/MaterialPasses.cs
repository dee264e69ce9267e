using System.Runtime.InteropServices;
using System.Text;
using Engine;
using Raylib_cs;
using EngineShader = Engine.Shader;
using Material = Engine.Material;
using GpuShader = Raylib_cs.Shader;

namespace Desktop.Rendering;

/// <summary>
/// Draws an object once per enabled pass of its material (but for passes whose blend state keeps the destination),
/// each pass with its blend state and its GLSL program (the material's keywords as <c>#define</c> lines after any
/// <c>#version</c> line) and the material's floats, colours, vectors and textures as uniforms of the shader's
/// declared names. A program that does not compile is reported once, with its shader's name and the compiler's log,
/// and the object is drawn as with the default material.
/// </summary>
internal sealed unsafe class MaterialPasses(TextureCache textures) : IDisposable
{
    // Per pass (by reference: its sources are long) and keyword set; null for a program that did not compile.
    readonly Dictionary<ShaderPass, Dictionary<string, GpuShader?>> m_Programs = new(ReferenceEqualityComparer.Instance);
    static readonly StringBuilder s_CompileLog = new();

    readonly List<(BlendState Blend, GpuShader? Program)> m_Passes = new(4); // of the object being drawn

    // A single-pass material stays set up after its object, so the next object with the same material and state
    // joins the batch instead of flushing it.
    Material? m_Open;
    BlendState m_OpenBlend;
    GpuShader? m_OpenProgram;

    /// <summary>Draws with <paramref name="material"/>'s passes; <paramref name="draw"/> queues the object's vertices.</summary>
    public void Draw(Material material, Action draw)
    {
        var shader = material.Shader;
        // Not loaded yet, or the plain pass the batch draws by itself: as the default material.
        if (shader is null || IsPlain(shader, material)) { End(); draw(); return; }
        var passes = m_Passes;
        passes.Clear();
        foreach (var (pass, blend) in material.EnabledPasses())
        {
            if (KeepsDestination(blend)) continue; // draws nothing: a pass 2 at rest, for one
            GpuShader? program = null;
            if (pass.VertexSource is not null || pass.FragmentSource is not null)
            {
                program = Program(shader, pass, material);
                if (program is null) { End(); draw(); return; }
            }
            passes.Add((blend, program));
        }

        if (passes is [var (onlyBlend, onlyProgram)])
        {
            if (m_Open == material && m_OpenBlend == onlyBlend && m_OpenProgram?.Id == onlyProgram?.Id) { draw(); return; }
            End();
            Begin(onlyBlend, onlyProgram, shader, material);
            (m_Open, m_OpenBlend, m_OpenProgram) = (material, onlyBlend, onlyProgram);
            draw();
            return;
        }
        End();
        foreach (var (blend, program) in passes)
        {
            Begin(blend, program, shader, material);
            draw();
            Finish(program);
        }
    }

    /// <summary>Draws the open batch of a single-pass material and returns to ordinary transparency; call it before
    /// drawing anything that does not go through <see cref="Draw"/>, and at the end of a frame.</summary>
    public void End()
    {
        if (m_Open is null) return;
        m_Open = null;
        Finish(m_OpenProgram);
    }

    void Begin(BlendState blend, GpuShader? program, EngineShader shader, Material material)
    {
        DrawCalls.Flush(); // blend state and uniforms apply to the whole pending batch
        if (blend == BlendState.Alpha) Rlgl.SetBlendMode(BlendMode.Alpha);
        else
        {
            Rlgl.SetBlendFactorsSeparate(GlBlend.Factor(blend.Source), GlBlend.Factor(blend.Destination),
                GlBlend.Factor(blend.AlphaSource), GlBlend.Factor(blend.AlphaDestination),
                GlBlend.Equation(blend.Operation), GlBlend.Equation(blend.Operation));
            Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        }
        if (program is { } p)
        {
            Raylib.BeginShaderMode(p);
            SetUniforms(p, shader, material);
        }
    }

    static void Finish(GpuShader? program)
    {
        DrawCalls.Flush();
        if (program is not null) Raylib.EndShaderMode();
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    /// <summary>True for a blend state whose result is the destination whatever the source: 0 × src + 1 × dst.</summary>
    static bool KeepsDestination(BlendState b) =>
        b.Operation is BlendOperation.Add or BlendOperation.ReverseSubtract
        && b is { Source: BlendFactor.Zero, Destination: BlendFactor.One, AlphaSource: BlendFactor.Zero, AlphaDestination: BlendFactor.One };

    static bool IsPlain(EngineShader shader, Material material) =>
        shader.Passes is [{ VertexSource: null, FragmentSource: null } pass] && material.GetShaderPassEnabled(pass.Name)
        && pass.Blend.Resolve(material) == BlendState.Alpha;

    void SetUniforms(GpuShader program, EngineShader shader, Material material)
    {
        foreach (var property in shader.Properties)
        {
            int location = Raylib.GetShaderLocation(program, property.Name);
            if (location < 0) continue;
            switch (property.Kind)
            {
                case ShaderPropertyKind.Float:
                    Raylib.SetShaderValue(program, location, material.GetFloat(property.Name), ShaderUniformDataType.Float);
                    break;
                case ShaderPropertyKind.Color:
                    var c = material.GetColor(property.Name);
                    Raylib.SetShaderValue(program, location, new System.Numerics.Vector4(c.R, c.G, c.B, c.A), ShaderUniformDataType.Vec4);
                    break;
                case ShaderPropertyKind.Vector:
                    Raylib.SetShaderValue(program, location, material.GetVector(property.Name), ShaderUniformDataType.Vec4);
                    break;
                case ShaderPropertyKind.Texture when material.GetTexture(property.Name) is { } texture:
                    // The batch binds it to a unit after the object's own texture when it draws.
                    Raylib.SetShaderValueTexture(program, location, textures.Get(texture));
                    break;
            }
        }
    }

    GpuShader? Program(EngineShader shader, ShaderPass pass, Material material)
    {
        if (!m_Programs.TryGetValue(pass, out var variants)) m_Programs[pass] = variants = new(StringComparer.Ordinal);
        var keywordKey = material.KeywordKey;
        if (variants.TryGetValue(keywordKey, out var cached)) return cached;
        var keywords = material.ShaderKeywords;
        var vertex = WithKeywords(pass.VertexSource, keywords);
        var fragment = WithKeywords(pass.FragmentSource, keywords);
        s_CompileLog.Clear();
        var program = RaylibLog.Capturing(s_CompileLog, () => Load(vertex, fragment));
        GpuShader? result = program;
        if (!Raylib.IsShaderValid(program) || program.Id == Rlgl.GetShaderIdDefault())
        {
            result = null;
            var log = s_CompileLog.ToString().Trim();
            Log.Error($"the shader \"{shader.Name}\" (pass \"{pass.Name}\") does not compile; its objects are drawn with the default material:\n"
                + (log.Length > 0 ? log : "(the compiler gave no log)"));
        }
        return variants[keywordKey] = result;
    }

    static GpuShader Load(string? vertex, string? fragment)
    {
        var vs = vertex is null ? 0 : Marshal.StringToCoTaskMemUTF8(vertex);
        var fs = fragment is null ? 0 : Marshal.StringToCoTaskMemUTF8(fragment);
        try { return Raylib.LoadShaderFromMemory((sbyte*)vs, (sbyte*)fs); }
        finally
        {
            Marshal.FreeCoTaskMem(vs);
            Marshal.FreeCoTaskMem(fs);
        }
    }

    /// <summary>The source with one <c>#define</c> per keyword, after its <c>#version</c> line if it has one.</summary>
    static string? WithKeywords(string? source, string[] keywords)
    {
        if (source is null || keywords.Length == 0) return source;
        var defines = string.Concat(keywords.Select(k => $"#define {k}\n"));
        var trimmed = source.TrimStart();
        if (!trimmed.StartsWith("#version", StringComparison.Ordinal)) return defines + source;
        int end = trimmed.IndexOf('\n');
        return end < 0 ? trimmed + "\n" + defines : trimmed[..(end + 1)] + defines + trimmed[(end + 1)..];
    }

    public void Dispose()
    {
        foreach (var program in m_Programs.Values.SelectMany(v => v.Values))
            if (program is { } p) Raylib.UnloadShader(p);
        m_Programs.Clear();
    }
}
