/*
 * Parses each input as a sproto schema and, if that succeeds, queries the result for types and
 * protocols through the Lua harness of the base class.
 */
namespace Zarvik.Fuzz;

/// <summary>sproto.parse of schema text; a schema that parses is asked for its types and protocols.</summary>
internal sealed class SprotoParseTarget : LuaModuleTarget
{
    public override string Name => "sproto-parse";
    public override string Description => "sproto.parse of schema texts";
    public override IReadOnlyList<byte[]> Dictionary => Tokens(".", "{", "}", "*", ":", "(", ")", "#", "\n", " ", ".Person { ",
        "name 0 : string ", "id 1 : integer ", "x 2 : integer(2) ", "y 3 : *Person(id) ", "request ", "response ", "nil",
        "foo 1 { request Person response { ok 0 : boolean } } ", "32767", "32768", "integer", "boolean", "binary", "double");

    /// <summary>
    /// The words looked up come from the input itself, so names the schema defines are tried along
    /// with ones it does not. These lookups run outside pcall, so an error raised there counts as a
    /// crash, not a refusal.
    /// </summary>
    protected override string CheckSource => """
        local sproto = require "sproto"
        local core = require "sproto.core"
        function fuzz_check(s)
          local ok, sp = fuzz_try(pcall(sproto.parse, s))
          if not ok then return end
          for word in s:gmatch("[%a_][%w_.]*") do
            sp:exist_type(word)
            sp:exist_proto(word)
          end
          for tag = 0, 3 do core.protocol(sp.__core, tag) end
        end
        """;
}
