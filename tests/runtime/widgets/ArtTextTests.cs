/*
 * Checks the component that turns a text into child objects, one image per character, cut from a
 * sheet of glyphs. Make builds a component and steps frames so that it creates its letters; the
 * tests then change its fields, step again and inspect the children. A character's index in the
 * template picks both its authored sprite and its cell on the sheet, and it appears in the child's
 * name. Other tests cover when a rebuild happens and what remains when one fails.
 */
using System.Numerics;
using Engine;
using Tests.Support;
using Xunit;
using Zarvik.Runtime;

namespace Tests.Runtime;

public class ArtTextTests : IDisposable
{
    readonly ShellFixture m_Shell = new();

    public void Dispose() => m_Shell.Dispose();

    /// <summary>An enabled text of 32 x 48 cells on a sheet of the given width, built by one frame.</summary>
    ArtText Make(string text, int sheetWidth = 320, string template = "0123456789", bool grid = true)
    {
        var o = new SceneObject("Score");
        // The cell size of this layout is also the size of the cut, so each glyph is 32 x 48
        // pixels.
        if (grid) o.AddComponent<GridLayout>().CellSize = new Vector2(32, 48);
        var art = o.AddComponent<ArtText>();
        // The buffer holds four bytes for each pixel; its content does not matter, since only
        // rectangles are checked.
        art.texture = new Texture2D(sheetWidth, 64, new byte[sheetWidth * 64 * 4]);
        art.template = template;
        art.text = text;
        m_Shell.Frames();
        return art;
    }

    /// <summary>
    /// Destroyed objects can still be listed under the transform, so those gone or waiting to go
    /// are filtered out.
    /// </summary>
    static List<SceneObject> Children(ArtText art) =>
        art.Transform.Children.Select(t => t.SceneObject).Where(o => !o.IsDestroyed && !o.IsPendingDestroy).ToList();

    [Theory]
    [InlineData("7", 320, "0123456789", "c7", 224f)]
    [InlineData("9", 256, "0123456789", "c9", 224f)] // beyond the sheet: the last full cell, not 288
    [InlineData("-", 320, "0123456789", "c0", 0f)]   // not in the template: the first glyph
    [InlineData("+", 320, "-+-+", "c1", 32f)]        // the first occurrence decides
    public void A_character_is_cut_from_its_cell_along_the_bottom_edge(string text, int sheetWidth, string template, string name, float x)
    {
        // The name keeps the template index even when the cell is moved: "9" would start at 9 * 32
        // = 288, but on a sheet 256 wide it is cut at 256 - 32 = 224 and is still called c9.
        var art = Make(text, sheetWidth, template);

        var letter = Assert.Single(Children(art));
        Assert.Equal(name, letter.Name);
        var sprite = letter.GetComponent<UiImage>()!.Sprite!;
        Assert.Equal(new Rect(x, 0, 32, 48), sprite.Rect);
        Assert.Equal(new Rect(x, 16, 32, 48), sprite.PixelRect); // the bottom 48 of 64 rows, stored top row first
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.Pivot);
        Assert.Equal(1f, sprite.PixelsPerUnit);
    }

    [Fact]
    public void Letters_follow_the_text_in_order_use_authored_sprites_and_never_catch_the_pointer()
    {
        var art = Make("");
        var three = Sprite.FromTexture(new Texture2D(2, 2, new byte[16]));
        // Authored sprites are looked up by template index, so only "3" has one. "1" and "0" find
        // null and are cut from the sheet.
        art.sprites = [null, null, null, three];
        art.text = "3103";
        m_Shell.Frames();

        var letters = Children(art);
        Assert.Equal(["c3", "c1", "c0", "c3"], letters.Select(l => l.Name));
        var images = letters.Select(l => l.GetComponent<UiImage>()!).ToList();
        Assert.Same(three, images[0].Sprite);
        Assert.Same(three, images[3].Sprite);
        Assert.Same(art.texture, images[1].Sprite!.Texture);
        Assert.All(images, i => Assert.False(i.RaycastTarget));
        Assert.All(letters, l => Assert.Equal((Vector3.One, Vector3.Zero), (l.Transform.LocalScale, l.Transform.LocalPosition)));
    }

    [Fact]
    public void A_rebuild_comes_only_with_a_change_of_text_or_template_and_clears_every_child()
    {
        var art = Make("12");
        var before = Children(art);
        m_Shell.Frames(2);
        Assert.Equal(before, Children(art)); // nothing changed: the same letters

        var stranger = new SceneObject("stranger");
        stranger.Transform.SetParent(art.Transform);
        // The text stays "12", but "1" is now at index 1 and "2" at index 0, so the new letters
        // are c1 and c0.
        art.template = "2103456789";
        m_Shell.Frames();
        Assert.Equal(["c1", "c0"], Children(art).Select(l => l.Name));
        // A rebuild clears children it did not make as well, so nothing else can be kept under
        // this object.
        Assert.True(stranger.IsDestroyed);
        Assert.All(before, l => Assert.True(l.IsDestroyed));

        art.text = "";
        m_Shell.Frames();
        Assert.Empty(art.Transform.Children);
    }

    [Fact]
    public void Out_of_play_the_old_letters_go_at_once()
    {
        Application.IsPlaying = false;
        var art = Make("12");
        art.text = "3";
        art.UpdateContent();
        // Reads the children unfiltered and without stepping a frame, so an old letter merely
        // waiting for destruction would fail the check.
        Assert.Equal("c3", Assert.Single(art.Transform.Children).SceneObject.Name);
    }

    // The text is "05" and glyph 0 has an authored sprite: it needs neither texture nor a cut.
    public static TheoryData<Action<ArtText>, string, string[]> Faults => new()
    {
        { art => EngineObject.DestroyImmediate(art.GetComponent<GridLayout>()), "no grid layout", [] },
        { art => art.sprites = null, "no sprites array", [] },
        { art => art.template = null, "no template", [] },
        { art => art.text = null, "text is nil", [] },
        { art => art.texture = null, "no texture", ["c0"] },
        { art => art.texture = new Texture2D(16, 64, new byte[16 * 64 * 4]), "not inside", ["c0"] }, // a cell wider than the sheet
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_rebuild_that_fails_logs_its_error_and_keeps_the_letters_made_before(Action<ArtText> breakIt, string error, string[] left)
    {
        // Builds c1 first. No expected list contains it, so a rebuild removes the old letters even
        // when it then fails.
        var art = Make("1");
        art.sprites = [Sprite.FromTexture(new Texture2D(2, 2, new byte[16]))];
        // "0" takes the authored sprite at index 0, while "5" lies beyond the array and has to be
        // cut. A texture fault therefore strikes at the second letter and leaves c0, whereas the
        // other faults stop the rebuild before any letter.
        art.text = "05";
        // Applied before the next frame, so the new text and the fault meet in the same rebuild.
        breakIt(art);
        m_Shell.Frames();

        Assert.Contains(m_Shell.Logs.Texts(LogLevel.Error), l => l.Contains(error));
        Assert.Equal(left, Children(art).Select(l => l.Name));
    }
}
