/*
 * Checks rapidjson with a round trip written in Lua, which the base class loads in Setup and calls
 * for each input. Text the decoder refuses ends the check early; a value it accepts must survive
 * encode and decode.
 */
namespace Zarvik.Fuzz;

/// <summary>rapidjson.decode of any text; a decoded value must encode again and decode to the same text.</summary>
internal sealed class RapidJsonDecodeTarget : LuaModuleTarget
{
    public override string Name => "rapidjson";
    public override string Description => "rapidjson.decode, then encode and decode of what it gave";
    public override byte[]? MutateStructure(byte[] input, JsonMutator json) => json.Mutate(input);
    public override IReadOnlyList<byte[]> Dictionary => Tokens("{", "}", "[", "]", "\"", ":", ",", "true", "false", "null",
        "-0", "1e308", "1e309", "9223372036854775808", "-9223372036854775808", "0.1", "\\u", "\\ud800", "\\udc00", "\\u0000", "\\\"", "\xc3\xa9", "\xed\xa0\x80");

    /// <summary>
    /// A refusal can come as a raised error, which fuzz_try records, or as nil with a message,
    /// which is copied to fuzz_outcome. Keys are sorted because Lua tables have no fixed order, so
    /// unsorted texts could not be compared.
    /// </summary>
    protected override string CheckSource => """
        local rapidjson = require "rapidjson"
        function fuzz_check(s)
          local ok, v, message = fuzz_try(pcall(rapidjson.decode, s))
          if not ok then return end
          if v == nil then fuzz_outcome = message return end
          local text = rapidjson.encode(v, { sort_keys = true })
          local again, problem = rapidjson.decode(text)
          if again == nil then fuzz_fail("the encoding of a decoded value does not decode: " .. problem) end
          if rapidjson.encode(again, { sort_keys = true }) ~= text then fuzz_fail("encode(decode(encode(v))) differs from encode(v)") end
        end
        """;
}
