/*
 * Checks how mesh descriptions in JSON become Mesh objects, both through a FileAssetSource over
 * loose files and directly through Mesh.FromJson. One test reads a complete file, one covers
 * defaults and the built-in quad, and a table pairs each malformed description with the message it
 * must give.
 */
using System.Numerics;
using Engine;
using Tests.Support;
using Xunit;

namespace Tests.Engine;

public class MeshTests
{
    [Fact]
    public void A_mesh_file_loads_from_loose_files_with_its_vertices_uvs_colours_and_triangles()
    {
        using var data = new TempFolder();
        Directory.CreateDirectory(Path.Combine(data.Path, "res/fx"));
        File.WriteAllText(Path.Combine(data.Path, "res/fx/fan.mesh.json"), """
            { "vertices": [[0, 0], [10, 0], [10, 5], [0, 5]], // a comment, as in every description
              "uvs": [[0, 0], [1, 0], [1, 1], [0, 1]],
              "colors": ["#ff0000", [0, 1, 0], "#0000ff80", [1, 1, 1, 0.5]],
              "triangles": [0, 1, 2, 0, 2, 3] }
            """);

        // The "Assets/" prefix is not a folder on disk: the file lies at res/fx under the data
        // folder.
        var mesh = (Mesh)new FileAssetSource(data.Path).Load("Assets/res/fx/fan.mesh.json", typeof(Mesh))!;

        Assert.Equal(("fan", 2), (mesh.Name, mesh.TriangleCount));
        Assert.Equal(new Vector2(10, 5), mesh.Vertices[2]);
        Assert.Equal(new Vector2(1, 1), mesh.Uvs[2]);
        // Colours are written as hex text or as components from 0 to 1. The last hex pair is
        // alpha, 0x80 = 128, hence 128 / 255; where alpha is missing it is 1.
        Assert.Equal([new Color(1, 0, 0), new Color(0, 1, 0), new Color(0, 0, 1, 128 / 255f), new Color(1, 1, 1, 0.5f)], mesh.Colors);
        Assert.Equal([0, 1, 2, 0, 2, 3], mesh.Triangles);
    }

    [Fact]
    public void Uvs_and_colours_are_optional_and_the_built_in_quad_is_a_centred_unit_square()
    {
        var mesh = Mesh.FromJson("""{ "vertices": [[0, 0], [1, 0], [0, 1]], "triangles": [0, 1, 2] }""", "tri");
        Assert.All(mesh.Uvs, uv => Assert.Equal(Vector2.Zero, uv));
        Assert.All(mesh.Colors, c => Assert.Equal(Color.White, c));

        // The lowest x is -0.5 and the highest y is 0.5, as expected of a unit square centred on
        // the origin.
        Assert.Equal((-0.5f, 0.5f), (Mesh.Quad.Vertices.Min(v => v.X), Mesh.Quad.Vertices.Max(v => v.Y)));
        Assert.Equal(2, Mesh.Quad.TriangleCount);
        // A new renderer starts with the shared quad instance and not with a copy.
        Assert.Same(Mesh.Quad, new MeshRenderer().Mesh);
    }

    /// <summary>
    /// Each row has a fault of its own. The first is JSON cut off before its closing brace, so the
    /// common prefix is all it expects and the parser's wording stays open. Positions in the
    /// messages count from 0: "vertex 1" is the second vertex.
    /// </summary>
    [Theory]
    [InlineData("""{ "vertices": [[0, 0]], "triangles": [0, 0, 0] """, "mesh bad: ")]
    [InlineData("""{ "vertices": [[0, 0]], "triangles": [0, 0, 0], "normals": [] }""", "unknown mesh key \"normals\"")]
    [InlineData("""{ "triangles": [] }""", "a mesh has \"vertices\"")]
    [InlineData("""{ "vertices": [] }""", "a mesh has \"triangles\"")]
    [InlineData("""{ "vertices": [[0, 0], [1]], "triangles": [] }""", "vertex 1 is [1], not [x, y]")]
    [InlineData("""{ "vertices": {}, "triangles": [] }""", "\"vertices\" is an array")]
    [InlineData("""{ "vertices": [[0, 0]], "uvs": [], "triangles": [] }""", "0 uvs for 1 vertices")]
    [InlineData("""{ "vertices": [[0, 0]], "colors": ["#fff"], "triangles": [] }""", "colour \"#fff\" is not #rrggbb")]
    [InlineData("""{ "vertices": [[0, 0], [1, 0]], "colors": ["#ffffff"], "triangles": [] }""", "1 colours for 2 vertices")]
    [InlineData("""{ "vertices": [[0, 0], [1, 0], [0, 1]], "triangles": [0, 1] }""", "2 triangle indices: three per triangle")]
    [InlineData("""{ "vertices": [[0, 0], [1, 0], [0, 1]], "triangles": [0, 1, 3] }""", "triangle index 2 is 3, but the vertices are 0 to 2")]
    [InlineData("""{ "vertices": [[0, 0], [1, 0], [0, 1]], "triangles": [0, 1, 1.5] }""", "triangle index 2 is 1.5, not a whole number")]
    public void A_bad_mesh_file_is_refused_with_its_name_and_the_fault(string json, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => Mesh.FromJson(json, "bad"));
        Assert.StartsWith("mesh bad: ", e.Message);
        Assert.Contains(message, e.Message);
    }
}
