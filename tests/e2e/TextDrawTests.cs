using Tests.Support;
using Xunit;

namespace Tests.EndToEnd;

public class TextDrawTests
{
    [Fact]
    public void Labels_draw_their_text_in_its_colours_inside_their_rectangles_and_nothing_outside()
    {
        var image = ShellProgram.Screenshot("text-game", 5);
        // The canvas label's rectangle: 120x80, 40 px in from the top left corner. The world label's: 100x40
        // centred 80 px right of and 60 px below the screen's centre.
        static bool InCanvasLabel(int x, int y) => x is >= 40 and < 160 && y is >= 40 and < 120;
        static bool InWorldLabel(int x, int y) => x is >= 190 and < 290 && y is >= 160 and < 200;
        int red = 0, green = 0, blue = 0;
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
            {
                var (r, g, b) = image.Pixel(x, y);
                if (InCanvasLabel(x, y))
                {
                    if (r > 200 && g < 60 && b < 60) red++;
                    if (g > 200 && r < 60 && b < 60) green++;
                    Assert.True(b < 10, $"({x}, {y}) is ({r}, {g}, {b})");
                }
                else if (InWorldLabel(x, y))
                {
                    if (b > 200 && r < 80 && g < 120) blue++;
                }
                else Assert.True((r, g, b) == (0, 0, 0), $"({x}, {y}) outside the labels is ({r}, {g}, {b})");
            }
        Assert.True(red > 150, $"{red} red pixels");      // 你好，世界！欢迎 in red...
        Assert.True(green > 40, $"{green} green pixels"); // ...光 in green (临 is cut: a third line does not fit)
        Assert.True(blue > 60, $"{blue} blue pixels");
    }

    [Fact]
    public void A_language_switch_relabels_a_localised_label_in_place()
    {
        // Each run switches the language on its third frame: from English to Chinese, else to English.
        var chinese = ShellProgram.Screenshot("i18n-game", 8, "--system-language", "EN");
        var english = ShellProgram.Screenshot("i18n-game", 8, "--system-language", "ZH");
        static bool InLabel(int x, int y) => x is >= 40 and < 280 && y is >= 40 and < 100;
        int redChinese = 0, redEnglish = 0, differ = 0;
        for (int y = 0; y < chinese.Height; y++)
            for (int x = 0; x < chinese.Width; x++)
            {
                var (r1, g1, b1) = chinese.Pixel(x, y);
                var (r2, g2, b2) = english.Pixel(x, y);
                if (!InLabel(x, y))
                {
                    Assert.True((r1, g1, b1) == (0, 0, 0) && (r2, g2, b2) == (0, 0, 0), $"({x}, {y}) outside the label is drawn");
                    continue;
                }
                bool a = r1 > 200 && g1 < 60, b = r2 > 200 && g2 < 60;
                if (a) redChinese++;
                if (b) redEnglish++;
                if (a != b) differ++;
            }
        Assert.True(redChinese > 200, $"{redChinese} red pixels of 你好世界");
        Assert.True(redEnglish > 200, $"{redEnglish} red pixels of HELLO");
        Assert.True(differ > 200, $"the two texts differ in only {differ} pixels");
    }
}
