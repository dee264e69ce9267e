using System.Numerics;
using Engine;
using Raylib_cs;
using EngineColor = Engine.Color;
using RayColor = Raylib_cs.Color;

namespace Desktop.Rendering;

/// <summary>
/// Draws the error screen over the scene in window pixels, whatever the design resolution: a red heading band
/// with why it is shown, the message, the traceback (cut with "…" where the window is too small) and a hint at
/// the bottom. Text sizes follow the window's size.
/// </summary>
internal sealed class ErrorScreenRenderer(bool watching, bool quiet)
{
    static readonly RayColor Backdrop = new(14, 16, 22, 238);
    static readonly RayColor Band = new(168, 30, 30, 255);
    static readonly EngineColor White = new(1, 1, 1, 1);
    static readonly EngineColor Grey = new(0.74f, 0.76f, 0.8f, 1);
    static readonly EngineColor Hint = new(1, 0.84f, 0.45f, 1);

    readonly TextBlock m_Heading = new(), m_Cause = new(), m_Message = new(), m_Traceback = new(), m_Hint = new();

    readonly string m_HintText = "Press any key or click to dismiss. "
        + (watching ? "Fix the file and save: the game restarts (--watch)." : "Fix the file and run again; with --watch, saving restarts the game.")
        + (quiet ? "" : " Every error is also on standard error.");

    public void Draw(ErrorScreen.Content content, int width, int height)
    {
        float size = Math.Clamp(MathF.Round(17 * Math.Min(width / 960f, height / 540f)), 12, 28);
        float pad = MathF.Round(size * 1.2f), inner = width - 2 * pad;
        Raylib.DrawRectangle(0, 0, width, height, Backdrop);

        Set(m_Heading, "Error", size * 1.6f, inner, size * 3);
        Set(m_Cause, CauseText(content), size * 0.95f, inner, size * 3);
        float headingTop = pad * 0.6f, causeTop = headingTop + Height(m_Heading) + size * 0.2f;
        float bandBottom = causeTop + Height(m_Cause) + pad * 0.6f;
        Raylib.DrawRectangle(0, 0, width, (int)bandBottom, Band);
        TextRenderer.DrawAt(m_Heading, White, new Vector2(pad, headingTop));
        TextRenderer.DrawAt(m_Cause, White, new Vector2(pad, causeTop));

        Set(m_Hint, m_HintText, size * 0.9f, inner, size * 4);
        float hintTop = height - pad - Height(m_Hint);
        Raylib.DrawRectangle((int)pad, (int)(hintTop - pad * 0.5f), (int)inner, 1, new RayColor(255, 255, 255, 70));
        TextRenderer.DrawAt(m_Hint, Hint, new Vector2(pad, hintTop));

        // The message first, up to half of what is left; the traceback below it, in the rest.
        float top = bandBottom + pad, room = hintTop - pad - top;
        Set(m_Message, content.Message, size, inner, Math.Max(size * 1.3f, room * 0.5f));
        TextRenderer.DrawAt(m_Message, White, new Vector2(pad, top));
        top += Height(m_Message) + size;
        Set(m_Traceback, content.Traceback, size * 0.85f, inner, Math.Max(0, hintTop - pad - top));
        TextRenderer.DrawAt(m_Traceback, Grey, new Vector2(pad, top));
    }

    static string CauseText(ErrorScreen.Content c)
    {
        var why = c.Cause switch
        {
            ErrorScreen.Cause.Start => $"The game failed to start: {Launcher.EntryScript} (or a module it requires) stopped at this error.",
            ErrorScreen.Cause.Scene => "A scene failed to load, or a script of it failed while it loaded: what the window shows may be incomplete.",
            ErrorScreen.Cause.Repeating => "This error comes again every frame.",
            _ => "A later error, shown in place of the one before.",
        };
        return c.Count > 1 ? $"{why} (error {c.Count} since this screen opened)" : why;
    }

    static void Set(TextBlock block, string text, float fontSize, float width, float height)
    {
        block.Text = text;
        block.FontSize = MathF.Round(fontSize);
        block.Size = new Vector2(width, height);
    }

    // The height of the lines shown.
    static float Height(TextBlock block) => Math.Min(block.Layout.Size.Y, block.Size.Y);
}
