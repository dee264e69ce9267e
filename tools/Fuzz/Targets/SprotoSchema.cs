/*
 * Holds the Lua text that the message targets put before their own check, giving them one schema,
 * a way to pick a type and a re-encoding step.
 */
namespace Zarvik.Fuzz;

/// <summary>The schema the sproto message targets decode against: every field kind, arrays, a keyed map,
/// decimals and a self-nesting type.</summary>
internal static class SprotoSchema
{
    /// <summary>
    /// A first byte of 4 gives 4 % 3 + 1 = 2, so the rest is read as a Phone; an empty input counts
    /// as 0 and gives Person. The text relies on fuzz_try, so it must load after the harness
    /// prelude.
    /// </summary>
    public const string Lua = """
        local sproto = require "sproto"
        fuzz_schema = sproto.parse [[
        .Phone { number 0 : string  kind 1 : integer }
        .Person {
          name 0 : string  id 1 : integer  email 2 : string  phones 3 : *Phone  friends 4 : *Person(id)
          score 5 : integer(2)  ok 6 : boolean  data 7 : binary  ratio 8 : double  tags 9 : *string
          numbers 10 : *integer  flags 11 : *boolean  ratios 12 : *double  boss 13 : Person  far 500 : integer
        }
        .package { type 0 : integer  session 1 : integer }
        ]]
        -- The first byte of an input picks the type its message is decoded as.
        local types = { "Person", "Phone", "package" }
        function fuzz_type(s) return types[(s:byte(1) or 0) % #types + 1], s:sub(2) end
        -- A decoded message must encode again.
        function fuzz_reencode(name, t)
          fuzz_try(pcall(fuzz_schema.encode, fuzz_schema, name, t))
        end
        """;
}
