using System.Globalization;
using System.Numerics;
using Engine;

namespace Zarvik.Runtime;

/// <summary>
/// A short text (digits, typically) drawn with glyphs from one sprite sheet. Every character becomes a child
/// object "c" + glyph index holding an image; the grid layout on the same object places the children. The
/// letters are rebuilt when <see cref="text"/> or <see cref="template"/> changed since the last rebuild.
/// </summary>
public class ArtText : Behaviour
{
    /// <summary>The sheet: equal glyph cells side by side along its bottom edge, in template order from the left.</summary>
    public Texture2D? texture;

    /// <summary>The characters the sheet holds, in cell order; a character's position is its glyph index.</summary>
    public string? template = "0123456789";

    public string? text = "";

    /// <summary>Authored glyphs by glyph index; an entry present takes the place of the cell cut from the sheet.</summary>
    public Sprite?[]? sprites = [];

    /// <summary>The text and template of the last rebuild.</summary>
    public string? applyString = "";
    public string? applyTemplate = "0123456789";

    /// <summary>The grid layout of this object; its cell size is the glyph size in texture pixels.</summary>
    public GridLayout? gridLayoutGroup;

    protected override void OnEnable() => Refresh();

    protected override void OnStart() => Refresh();

    public override void Update()
    {
        if (string.Equals(applyString, text, StringComparison.Ordinal) && string.Equals(applyTemplate, template, StringComparison.Ordinal))
            return;
        UpdateContent();
        Record();
    }

    /// <summary>Removes every child and creates one letter per character of <see cref="text"/>, in order. Fails with
    /// InvalidOperationException as <see cref="CreateLetter"/> does, or when there is no text; the letters made
    /// before the failing character remain.</summary>
    public void UpdateContent()
    {
        Clear();
        if (text is null) throw new InvalidOperationException($"ArtText {Name}: text is nil");
        foreach (char c in text) CreateLetter(c);
    }

    /// <summary>Destroys every child object, letters or not: at the end of the frame while playing, at once otherwise.</summary>
    public void Clear()
    {
        for (int i = Transform.ChildCount - 1; i >= 0; i--)
        {
            var child = Transform.GetChild(i).SceneObject;
            if (Application.IsPlaying) Destroy(child);
            else DestroyImmediate(child);
        }
    }

    /// <summary>Creates the letter of <paramref name="c"/> under this object and returns it. Fails with
    /// InvalidOperationException as <see cref="GetOrCreateSprite"/> does.</summary>
    public SceneObject CreateLetter(char c)
    {
        int index = GlyphIndex(c);
        var sprite = GetOrCreateSprite(c);
        var letter = new SceneObject("c" + index.ToString(CultureInfo.InvariantCulture));
        var image = letter.AddComponent<UiImage>();
        letter.Transform.SetParent(Transform);
        letter.Transform.LocalScale = Vector3.One;
        letter.Transform.LocalPosition = Vector3.Zero;
        image.Sprite = sprite;
        image.RaycastTarget = false; // letters never catch the pointer
        return letter;
    }

    /// <summary>The authored sprite of <paramref name="c"/>'s glyph, or a new one cut from the sheet (not kept).
    /// Fails with InvalidOperationException without a grid layout, template or sprites array, or without a texture
    /// when a cut is needed, and with ArgumentException when the cell does not fit in the texture.</summary>
    public Sprite GetOrCreateSprite(char c)
    {
        int index = GlyphIndex(c);
        if (IsNull(gridLayoutGroup)) throw Missing("grid layout");
        var cell = gridLayoutGroup!.CellSize;
        if (sprites is null) throw Missing("sprites array");
        if (index < sprites.Length && !IsNull(sprites[index])) return sprites[index]!;
        if (IsNull(texture)) throw Missing("texture");
        // A glyph beyond the sheet takes the last full cell.
        float x = MathF.Min(cell.X * index, texture!.Width - cell.X);
        return new Sprite(texture, new Rect(x, 0, cell.X, cell.Y), new Vector2(0.5f, 0.5f), 1f);
    }

    /// <summary>The position of <paramref name="c"/> in the template; 0, the first glyph, for a character not in it.</summary>
    int GlyphIndex(char c)
    {
        if (template is null) throw Missing("template");
        return Math.Max(0, template.IndexOf(c));
    }

    void Refresh()
    {
        gridLayoutGroup = GetComponent<GridLayout>();
        UpdateContent();
        Record();
    }

    void Record()
    {
        applyString = text;
        applyTemplate = template;
    }

    InvalidOperationException Missing(string what) => new($"ArtText {Name}: no {what}");
}
