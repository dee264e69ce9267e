using Tests.Support;
using Xunit;

namespace Tests.EndToEnd;

public class UiDrawTests
{
    [Fact]
    public void The_canvas_draws_its_images_over_the_world_where_their_rectangles_put_them()
    {
        var image = ShellProgram.Screenshot("ui-game", 5);
        var Pixel = image.Pixel;
        var black = (0, 0, 0);
        var grey = (128, 128, 128);
        var blue = (30, 60, 200);
        var yellow = (240, 208, 32);
        var magenta = (192, 32, 192);

        // Panel: 100x60, its top right corner 10 px in from the screen's (y of the picture points down).
        Assert.Equal(blue, Pixel(212, 12));
        Assert.Equal(blue, Pixel(307, 67));
        Assert.Equal(grey, Pixel(205, 40)); // the world's rectangle beside it, under the canvas
        // Bar: 60x10 at the panel's centre, turned a quarter: 10 wide and 60 tall.
        Assert.Equal(yellow, Pixel(260, 13));
        Assert.Equal(yellow, Pixel(260, 67));
        Assert.Equal(blue, Pixel(250, 40));
        // Quads: the 4x4 sprite stretched to 40x40 at (20, 30) from the bottom left, the right way up.
        Assert.Equal((230, 30, 40), Pixel(30, 180));
        Assert.Equal((30, 200, 60), Pixel(50, 180));
        Assert.Equal((40, 60, 230), Pixel(30, 200));
        Assert.Equal((255, 255, 255), Pixel(50, 200));
        // Scaled: 20x20 scaled (2, 1), authored 100 px left of the centre.
        Assert.Equal(magenta, Pixel(42, 112));
        Assert.Equal(magenta, Pixel(77, 127));
        Assert.Equal(black, Pixel(37, 120));
        Assert.Equal(black, Pixel(60, 107));
    }

    [Fact]
    public void A_skeleton_draws_its_slots_where_the_pose_puts_them_in_draw_order()
    {
        var image = ShellProgram.Screenshot("skeleton-game", 5);
        var Pixel = image.Pixel;
        var black = (0, 0, 0);
        var red = (220, 30, 30);
        var green = (30, 200, 60);
        var blue = (40, 60, 230);

        // The object is at (20, -10); "base" 60 px left of it, turned a quarter: its red square at (120, 130) on screen.
        Assert.Equal(red, Pixel(120, 130));
        // The 40x10 blue bar on the same bone draws behind the red (lower order) and is turned upright with its bone.
        Assert.Equal(blue, Pixel(120, 115));
        Assert.Equal(blue, Pixel(120, 145));
        Assert.Equal(black, Pixel(136, 130));
        // "tip" is 100 px along the turned "base": straight up from it.
        Assert.Equal(green, Pixel(120, 30));
        Assert.Equal(black, Pixel(120, 45));
        Assert.Equal(black, Pixel(220, 130)); // where "tip" would be without the pose
    }
}
