using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// Counts the draw calls of sprites, meshes and images: rlgl's batch issues one per run of vertices with the same
/// texture, and every flush ends the run. Renderers report each object's texture and flush through here.
/// </summary>
internal static class DrawCalls
{
    static uint s_Texture;
    static bool s_Open;

    /// <summary>Draw calls since <see cref="Reset"/>.</summary>
    public static int Count { get; private set; }

    public static void Reset()
    {
        Count = 0;
        s_Open = false;
    }

    /// <summary>An object drawn with <paramref name="texture"/> (a GPU id) joins the open run or starts one.</summary>
    public static void Textured(uint texture)
    {
        if (s_Open && texture == s_Texture) return;
        Count++;
        s_Texture = texture;
        s_Open = true;
    }

    /// <summary>Draws what the batch holds.</summary>
    public static void Flush()
    {
        Rlgl.DrawRenderBatchActive();
        s_Open = false;
    }
}
