/*
 * Decodes each input as a sproto message and encodes the result again, using the schema and
 * helpers of SprotoSchema inside the base class's Lua harness.
 */
namespace Zarvik.Fuzz;

/// <summary>sp:decode of messages against a fixed schema; a decoded message must encode again.</summary>
internal sealed class SprotoDecodeTarget : LuaModuleTarget
{
    public override string Name => "sproto-decode";
    public override string Description => "sp:decode against a fixed schema (the first byte picks the type), then sp:encode";
    public override IReadOnlyList<byte[]> Dictionary => [[0, 0], [1, 0], [2, 0], [0xff, 0xff], [4, 0, 0, 0], [8, 0, 0, 0],
        [0xff, 0xff, 0xff, 0x7f], [0, 0, 0, 0x80], [4], [8]];

    /// <summary>
    /// The schema text goes first because it defines fuzz_schema, fuzz_type and fuzz_reencode,
    /// which this check calls.
    /// </summary>
    protected override string CheckSource => SprotoSchema.Lua + "\n" + """
        function fuzz_check(s)
          local name, message = fuzz_type(s)
          local ok, t = fuzz_try(pcall(fuzz_schema.decode, fuzz_schema, name, message))
          if ok then fuzz_reencode(name, t) end
        end
        """;
}
