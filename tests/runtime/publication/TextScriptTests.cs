/*
 * Checks that Lua scripts can create and set up rich text labels. Each chunk is placed behind
 * MakeLabel, which builds a label for it, and must return true.
 */
using Engine;
using Tests.Support;
using Xunit;
using Zarvik.Runtime;

namespace Tests.Runtime;

public class TextScriptTests : IDisposable
{
    readonly ShellFixture m_Shell = new();
    readonly LuaEngine m_Engine;

    public TextScriptTests()
    {
        m_Engine = LuaEngine.Instance;
        new SceneObject("Launcher").AddComponent<Launcher>();
    }

    public void Dispose() => m_Shell.Dispose();

    /// <summary>
    /// Leaves the locals o and label in scope for the chunk that follows. The width of 100 is what
    /// the RectSize row expects. It ends in a parenthesis, so a chunk can be appended without a
    /// separator.
    /// </summary>
    const string MakeLabel = """
        local o = CS.Engine.SceneObject('label')
        o:AddComponent(CS.typeof(CS.Engine.RectangleTransform)).SizeDelta = CS.System.Numerics.Vector2(100, 50)
        local label = o:AddComponent(CS.typeof(CS.Engine.RichTextLabel))
        """;

    /// <summary>
    /// Enumerations cross as numbers in both directions: MiddleCenter reads back as 514, and
    /// assigning 1028 gives BottomRight.
    /// </summary>
    [Theory]
    [InlineData("label.Text = '你好 <b>world</b>' label:Rebuild() return label.PreferredSize.X > 40 and label.Text == '你好 <b>world</b>'")]
    [InlineData("label.Alignment = CS.Engine.RichTextAlignment.MiddleCenter return label.Alignment == 514")]
    [InlineData("label.Alignment = 1028 return label.Alignment == CS.Engine.RichTextAlignment.BottomRight")]
    [InlineData("label.Overflow = CS.Engine.TextOverflow.Ellipsis label.FontSize = 30.5 label.LineSpacing = 1.5 return label.Overflow == 2 and label.FontSize == 30.5")]
    [InlineData("label.Font = CS.Engine.RichTextFont.Default label.Text = 'a' label:ForceMeshUpdate() return label.Font.Font:HasCharacter(65)")]
    [InlineData("label.Color = CS.Engine.Color(1, 0, 0, 1) return label.Color.R == 1 and label.RectSize.X == 100")]
    [InlineData("return CS.Engine.TextLabel.ToRich(CS.Engine.TextAlignment.LowerCenter) == 1026")]
    public void Scripts_drive_rich_text_labels(string chunk)
    {
        // The function wrapper keeps the locals private and turns the chunk's return value into a
        // global that the host can read.
        m_Engine.GetLuaEnv()!.DoString("result = (function() " + MakeLabel + chunk + " end)()", "test");
        Assert.Equal(true, m_Engine.GetLuaEnv()!.GetGlobal("result"));
    }
}
