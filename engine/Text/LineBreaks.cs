namespace Engine;

/// <summary>Where a line may break: after spaces, and on either side of a Chinese, Japanese or Korean
/// character, except before closing punctuation and after opening punctuation.</summary>
internal static class LineBreaks
{
    const string NoStart = "，。、．：；！？）」』】》〉〕］｝〗〙〛’”…‥ー々ゝゞァィゥェォッャュョヮヵヶぁぃぅぇぉっゃゅょゎ,.:;!?)]}%";
    const string NoEnd = "（「『【《〈〔［｛〖〘〚‘“([{$";

    public static bool Between(in TextItem before, in TextItem after)
    {
        if (after.IsSpace) return false;
        if (before.IsSpace) return true;
        if (IsNoStart(after.Codepoint) || IsNoEnd(before.Codepoint)) return false;
        return IsWide(before.Codepoint) || IsWide(after.Codepoint);
    }

    /// <summary>Scripts written without spaces between words (ideographs, kana, Hangul, full-width forms).</summary>
    public static bool IsWide(int c) =>
        c is >= 0x2E80 and <= 0x9FFF      // CJK radicals, punctuation, kana, Bopomofo, Hangul Jamo compatibility, unified ideographs
          or >= 0xAC00 and <= 0xD7AF      // Hangul syllables
          or >= 0xF900 and <= 0xFAFF      // compatibility ideographs
          or >= 0xFE30 and <= 0xFE4F      // vertical forms
          or >= 0xFF00 and <= 0xFFEF      // full-width and half-width forms
          or >= 0x20000 and <= 0x3FFFF;   // supplementary ideographs

    static bool IsNoStart(int c) => c <= 0xFFFF && NoStart.Contains((char)c);

    static bool IsNoEnd(int c) => c <= 0xFFFF && NoEnd.Contains((char)c);
}
