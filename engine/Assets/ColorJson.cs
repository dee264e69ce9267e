using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>Colours in asset descriptions, written as in scene files: "#rrggbb(aa)" or [r, g, b(, a)] from 0 to 1.</summary>
internal static class ColorJson
{
    /// <summary>Fails with InvalidDataException for any other shape.</summary>
    public static Color Read(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            var s = e.GetString()!;
            var hex = s.StartsWith('#') ? s[1..] : s;
            if (hex.Length is not (6 or 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out _))
                throw new InvalidDataException($"colour \"{s}\" is not #rrggbb or #rrggbbaa");
            float Channel(int i) => Convert.ToByte(hex.Substring(i, 2), 16) / 255f;
            return new Color(Channel(0), Channel(2), Channel(4), hex.Length == 8 ? Channel(6) : 1f);
        }
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() is 3 or 4 && e.EnumerateArray().All(x => x.ValueKind == JsonValueKind.Number))
        {
            var v = e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
            return new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
        }
        throw new InvalidDataException($"a colour is \"#rrggbb(aa)\" or [r, g, b(, a)], not {e.GetRawText()}");
    }
}
