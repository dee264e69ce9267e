namespace Zarvik.Fuzz;

/// <summary>sproto.unpack of 0-packed bytes and the decode of what it gives (sp:pdecode); every input
/// must also survive pack then unpack unchanged (padded with zeros to whole groups of 8).</summary>
internal sealed class SprotoUnpackTarget : LuaModuleTarget
{
    public override string Name => "sproto-unpack";
    public override string Description => "sproto.unpack and sp:pdecode, and unpack(pack(s)) == s";
    public override IReadOnlyList<byte[]> Dictionary => [[0xff, 0x00], [0xff, 0xff], [0x00], [0xfe], [0x01], [0xff]];

    protected override string CheckSource => SprotoSchema.Lua + "\n" + """
        function fuzz_check(s)
          local packed = sproto.pack(s)
          local expected = s .. string.rep("\0", (8 - #s % 8) % 8)
          if sproto.unpack(packed) ~= expected then fuzz_fail("unpack(pack(s)) ~= s") end
          local name, message = fuzz_type(s)
          local ok = fuzz_try(pcall(sproto.unpack, message))
          if not ok then return end
          local ok, t = fuzz_try(pcall(fuzz_schema.pdecode, fuzz_schema, name, message))
          if ok then fuzz_reencode(name, t) end
        end
        """;
}
