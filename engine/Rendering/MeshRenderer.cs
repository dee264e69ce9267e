namespace Engine;

/// <summary>Draws a mesh (the built-in quad unless told otherwise) at its object's transform, textured and tinted,
/// with the passes of its material.</summary>
public sealed class MeshRenderer : Component, IColored
{
    Material? m_Material;
    Mesh? m_Mesh;

    /// <summary>The mesh drawn; <see cref="Engine.Mesh.Quad"/> while none is set or it was destroyed. Null gives the quad.</summary>
    public Mesh Mesh
    {
        get => m_Mesh is { IsDestroyed: false } m ? m : Mesh.Quad;
        set => m_Mesh = value;
    }

    /// <summary>The texture on the mesh: this one, else the material's main texture, else plain white.</summary>
    public Texture2D? Texture { get; set; }

    /// <summary>The material this renderer draws with, shared with every other user of it (no copy is made):
    /// its own, or <see cref="Material.DefaultMesh"/> while it has none or its own was destroyed. Null gives the default.</summary>
    public Material SharedMaterial
    {
        get => m_Material is { IsDestroyed: false } m ? m : Material.DefaultMesh;
        set => m_Material = value;
    }

    /// <summary>Multiplies every vertex colour.</summary>
    public Color Color { get; set; } = Color.White;
    public bool Enabled { get; set; } = true;
}
