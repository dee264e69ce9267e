/*
 * Tests the Lua modules bit, pack and random by running short Lua chunks in a new LuaEnv. The C#
 * test data holds Lua source fragments, which are pasted into a script that does the comparing
 * with assert. Run registers the modules, loads them into locals and executes the script, so a
 * failed assert reaches xUnit only as the exception that DoString lets out. Because expressions
 * pass through both C# and Lua, a doubled backslash in the data becomes one Lua escape.
 */
using Xunit;
using Zarvik.Runtime;

namespace Tests.Runtime;

public class BuiltinModuleTests
{
    /// <summary>
    /// Each call builds and disposes its own environment, so package.loaded and generator state
    /// cannot carry over from one case to the next. All three modules are registered even if the
    /// chunk uses one, since the prelude requires them all.
    /// </summary>
    static void Run(string code)
    {
        using var env = new LuaEnv();
        env.AddBuiltin("bit", BitModule.Open);
        env.AddBuiltin("pack", PackModule.Open);
        env.AddBuiltin("random", RandomModule.Open);
        // The prelude takes exactly one line, so a line number in a Lua error is one higher than
        // the line in the test's own script.
        env.DoString("local bit, pack, random = require 'bit', require 'pack', require 'random'\n" + code, "chunk");
    }

    /// <summary>
    /// Arguments are reduced modulo 2^32 and read as signed: 0xffffffff gives -1, and 2^70, a
    /// multiple of 2^32, gives 0. Fractions round to nearest with ties to even, so 1.5 and 2.5 both
    /// give 2. Shift and rotate counts use their low five bits: 33 acts as 1, 32 as 0 and -1 as 31.
    /// The math.type check is needed because Lua's == treats 5 and 5.0 as equal, so comparing
    /// values alone would let a float through.
    /// </summary>
    [Theory]
    [InlineData("bit.tobit(0xffffffff)", -1)]
    [InlineData("bit.tobit(0x80000000)", int.MinValue)]
    [InlineData("bit.tobit(2^32 + 5)", 5)]
    [InlineData("bit.tobit(-1)", -1)]
    [InlineData("bit.tobit(1.5)", 2)]
    [InlineData("bit.tobit(2.5)", 2)]
    [InlineData("bit.tobit(-2.5)", -2)]
    [InlineData("bit.tobit(2^31 + 0.5)", int.MinValue)]
    [InlineData("bit.tobit(2^70)", 0)]
    [InlineData("bit.tobit(1/0)", 0)]
    [InlineData("bit.tobit('0x10')", 16)]
    [InlineData("bit.band(0xff, 0x0f, 0x3c)", 0x0c)]
    [InlineData("bit.band(-1)", -1)]
    [InlineData("bit.bor(1, 2, 4, 0x80000000)", -2147483641)]
    [InlineData("bit.bxor(0xf0f0, 0xff00)", 0x0ff0)]
    [InlineData("bit.bxor(-1, 1)", -2)]
    [InlineData("bit.bnot(0)", -1)]
    [InlineData("bit.bnot(-2147483648)", int.MaxValue)]
    [InlineData("bit.lshift(1, 31)", int.MinValue)]
    [InlineData("bit.lshift(1, 32)", 1)]
    [InlineData("bit.lshift(1, 33)", 2)]
    [InlineData("bit.lshift(1, -1)", int.MinValue)]
    [InlineData("bit.lshift(0x40000001, 1)", -2147483646)]
    [InlineData("bit.rshift(-1, 28)", 15)]
    [InlineData("bit.rshift(0x80000000, 31)", 1)]
    [InlineData("bit.rshift(-1, 32)", -1)]
    [InlineData("bit.arshift(-256, 4)", -16)]
    [InlineData("bit.arshift(0x80000000, 31)", -1)]
    [InlineData("bit.arshift(0x7fffffff, 30)", 1)]
    [InlineData("bit.rol(0x12345678, 8)", 0x34567812)]
    [InlineData("bit.rol(0x80000001, 1)", 3)]
    [InlineData("bit.rol(1, 32)", 1)]
    [InlineData("bit.ror(0x12345678, 8)", 0x78123456)]
    [InlineData("bit.ror(1, 1)", int.MinValue)]
    [InlineData("bit.bswap(0x12345678)", 0x78563412)]
    [InlineData("bit.bswap(0xff)", -16777216)]
    public void BitOperationsGiveSigned32BitIntegers(string expression, int expected) => Run($"""
        local r = {expression}
        assert(math.type(r) == 'integer', 'not an integer: ' .. tostring(r))
        assert(r == {expected}, 'got ' .. tostring(r))
        """);

    /// <summary>
    /// The second argument's size is the digit count and a negative sign selects capitals. Digits
    /// come from the low end, so 0x12345678 with 2 gives "78". Counts above 8 are capped, as 12
    /// yields "000000ff", and 0 yields an empty string.
    /// </summary>
    [Theory]
    [InlineData("bit.tohex(1)", "00000001")]
    [InlineData("bit.tohex(-1)", "ffffffff")]
    [InlineData("bit.tohex(0xABCD, 4)", "abcd")]
    [InlineData("bit.tohex(0xabcd, -4)", "ABCD")]
    [InlineData("bit.tohex(0x12345678, 2)", "78")]
    [InlineData("bit.tohex(255, 12)", "000000ff")]
    [InlineData("bit.tohex(-1, -12)", "FFFFFFFF")]
    [InlineData("bit.tohex(5, 0)", "")]
    public void ToHexWritesTheLowDigits(string expression, string expected) => Run($"""
        local r = {expression}
        assert(r == '{expected}', 'got ' .. tostring(r))
        """);

    /// <summary>
    /// unpack returns the next read position before the values, hence the n + 1 count and the i + 1
    /// index. A position of #s + 1 proves that the format consumed the whole string. A byte order
    /// mark holds until the next one, so '&lt;l &gt;L' switches midway. The value 0.5 suits 'f'
    /// because it is exact in single precision, and -1 comes back from 'L' as -1 because Lua
    /// integers are signed 64-bit.
    /// </summary>
    [Theory]
    [InlineData("<b B h H", "-128, 255, -32768, 65535")]
    [InlineData(">i I", "-2147483648, 4294967295")]
    [InlineData("<l >L", "math.mininteger, -1")]
    [InlineData("d n", "0.1, -1/0")]
    [InlineData(">f", "0.5")]
    [InlineData("i3", "1, -2, 3")]
    [InlineData("a z A", "'', 'hello', 'tail\\0bytes'")]
    [InlineData("<A4 >H", "'ab\\0\\0', 7")]
    public void UnpackReturnsWhatPackPacked(string format, string values) => Run($"""
        local s = pack.pack('{format}', {values})
        local got, want = table.pack(pack.unpack(s, '{format}')), table.pack({values})
        assert(got[1] == #s + 1, 'next position ' .. tostring(got[1]))
        assert(got.n == want.n + 1, 'value count ' .. got.n)
        for i = 1, want.n do
          local g, w = got[i + 1], want[i]
          assert(g == w and math.type(g) == math.type(w), 'value ' .. i .. ': ' .. tostring(g))
        end
        """);

    /// <summary>
    /// Pins the exact bytes, which a round trip cannot do, as pack and unpack could share the same
    /// mistake. 'a' writes a four-byte length in the current byte order, 'z' adds a zero byte and
    /// 'A3' pads with zeros. So 'z x2 A3' gives "ab" and its terminator, two filler bytes, then "c"
    /// and two zeros. A count of 0 writes nothing and takes no argument, which is why 'b0 x0' needs
    /// none.
    /// </summary>
    [Theory]
    [InlineData("pack.pack('>I', 1)", "\\0\\0\\0\\1")]
    [InlineData("pack.pack('<I', 1)", "\\1\\0\\0\\0")]
    [InlineData("pack.pack('I', -1)", "\\xff\\xff\\xff\\xff")]
    [InlineData("pack.pack('>h', -2)", "\\xff\\xfe")]
    [InlineData("pack.pack('<i', -2)", "\\xfe\\xff\\xff\\xff")]
    [InlineData("pack.pack('>l', 0x0102030405060708)", "\\1\\2\\3\\4\\5\\6\\7\\8")]
    [InlineData("pack.pack('>d', 1)", "\\x3f\\xf0\\0\\0\\0\\0\\0\\0")]
    [InlineData("pack.pack('<f', -2)", "\\0\\0\\0\\xc0")]
    [InlineData("pack.pack('>a', 'hi')", "\\0\\0\\0\\2hi")]
    [InlineData("pack.pack('<a', 'hi')", "\\2\\0\\0\\0hi")]
    [InlineData("pack.pack('z x2 A3', 'ab', 'c')", "ab\\0\\0\\0c\\0\\0")]
    [InlineData("pack.pack('>B2 <H', 1, 2, 0x0304)", "\\1\\2\\4\\3")]
    [InlineData("pack.pack('b0 x0')", "")]
    [InlineData("pack.pack('A', 12)", "12")]
    public void PackWritesTheseBytes(string expression, string expected) => Run($"""
        local s, want = {expression}, "{expected}"
        assert(s == want, 'got ' .. s:gsub('.', function(c) return string.format('\\x%02x', c:byte()) end))
        """);

    /// <summary>
    /// The first expected number is the one-based position after the last byte read. With init 3,
    /// the 'a' case reads its length from bytes 3 to 6, "abc" from 7 to 9 and "rest" from 10 to 13,
    /// so it returns 14. A negative init counts from the end: -2 in "abcdef" starts at byte 5. Init
    /// 4 on three bytes is still valid and reads empty strings, because it is just past the end.
    /// </summary>
    [Theory]
    [InlineData("\\0\\0\\1\\0", ">I", "nil", "5, 256")]
    [InlineData("\\xff\\xff", "<h", "nil", "3, -1")]
    [InlineData("\\xff\\xff", "<H", "nil", "3, 65535")]
    [InlineData("\\xff\\xff\\xff\\xff\\xff\\xff\\xff\\xff", "L", "nil", "9, -1")]
    [InlineData("xx\\3\\0\\0\\0abcrest", "<a A", "3", "14, 'abc', 'rest'")]
    [InlineData("ab\\0cd\\0", "z z", "nil", "7, 'ab', 'cd'")]
    [InlineData("abcdef", "A2 x A", "nil", "7, 'ab', 'def'")]
    [InlineData("abcdef", "A", "-2", "7, 'ef'")]
    [InlineData("abc", "A0 A", "4", "4, '', ''")]
    public void UnpackReadsTheseValues(string data, string format, string init, string expected) => Run($"""
        local got, want = table.pack(pack.unpack("{data}", '{format}', {init})), table.pack({expected})
        assert(got.n == want.n, 'value count ' .. got.n)
        for i = 1, want.n do
          assert(got[i] == want[i] and math.type(got[i]) == math.type(want[i]), 'value ' .. i .. ': ' .. tostring(got[i]))
        end
        """);

    /// <summary>
    /// The message is searched as plain text anywhere in the error, so a position prefix from Lua
    /// does no harm, and the [==[ ]==] quoting lets it hold quotes and brackets. Argument numbers
    /// count the format of pack as #1, so the second value of 'i i' is #3. Format positions count
    /// characters, spaces included: in '&lt;x2 h' the h is at 5, and after x2 skips two bytes it
    /// needs two from byte 3, where one is left. Methods called with a dot take their first
    /// argument as self.
    /// </summary>
    [Theory]
    [InlineData("bit.band()", "bad argument #1 to 'band' (number expected, got no value)")]
    [InlineData("bit.bor(1, 'x')", "bad argument #2 to 'bor' (number expected, got string)")]
    [InlineData("bit.lshift(1)", "bad argument #2 to 'lshift' (number expected, got no value)")]
    [InlineData("pack.pack('q', 1)", "bad argument #1 to 'pack' (invalid format letter 'q' at position 1)")]
    [InlineData("pack.pack('>3i', 1)", "count after '>' at position 1")]
    [InlineData("pack.pack('i i', 1)", "bad argument #3 to 'pack' (number expected, got no value)")]
    [InlineData("pack.pack('i', 1.5)", "number has no integer representation")]
    [InlineData("pack.pack('B', 256)", "bad argument #2 to 'pack' (integer out of range for 'B')")]
    [InlineData("pack.pack('h', -32769)", "integer out of range for 'h'")]
    [InlineData("pack.pack('A2', 'abc')", "string of 3 bytes longer than 'A2'")]
    [InlineData("pack.pack('z', 'a\\0b')", "string contains zeros for 'z'")]
    [InlineData("pack.pack('a', {})", "string expected, got table")]
    [InlineData("pack.unpack('abc', 'Q')", "bad argument #2 to 'unpack' (invalid format letter 'Q' at position 1)")]
    [InlineData("pack.unpack('\\1\\2', 'I')", "bad argument #1 to 'unpack' (data too short for 'I' at format position 1: needs 4 bytes from byte 1, 2 left)")]
    [InlineData("pack.unpack('abc', '<x2 h')", "data too short for 'h' at format position 5: needs 2 bytes from byte 3, 1 left")]
    [InlineData("pack.unpack('\\5\\0\\0\\0ab', '<a')", "data too short for 'a' at format position 2: needs 5 bytes from byte 5, 2 left")]
    [InlineData("pack.unpack('abc', 'A4')", "data too short for 'A'")]
    [InlineData("pack.unpack('abc', 'z')", "unterminated string for 'z' at format position 1")]
    [InlineData("pack.unpack('abc', 'A', 5)", "bad argument #3 to 'unpack' (initial position out of string)")]
    [InlineData("pack.unpack(nil, 'A')", "bad argument #1 to 'unpack' (string expected, got nil)")]
    [InlineData("random.new(1):value(0)", "bad argument #1 to 'value' (interval is empty)")]
    [InlineData("random.value(5, 4)", "bad argument #2 to 'value' (interval is empty)")]
    [InlineData("random.value(1.5)", "bad argument #1 to 'value' (number has no integer representation)")]
    [InlineData("random.value(1, 2, 3)", "wrong number of arguments to 'value'")]
    [InlineData("random.new('x')", "bad argument #1 to 'new' (number expected, got string)")]
    [InlineData("random.seed()", "bad argument #1 to 'seed' (number expected, got no value)")]
    [InlineData("random.new(1).value(42)", "calling 'value' on bad self (random.generator expected, got number)")]
    [InlineData("random.new(1).seed({}, 1)", "calling 'seed' on bad self")]
    public void BadArgumentsRaiseLuaErrors(string call, string message) => Run($$"""
        local ok, err = pcall(function() {{call}} end)
        assert(not ok, 'no error')
        assert(err:find([==[{{message}}]==], 1, true), err)
        """);

    // Reference values of xoshiro256** seeded by splitmix64, computed independently of this code.
    [Theory]
    [InlineData(42, "100", "23, 34, 34, 57, 51")]
    [InlineData(-7, "-10, 10", "-8, -9, 5, -4, -3")]
    [InlineData(42, "", "0.083862971059882163, 0.37898025066266861, 0.68004341102813937")]
    public void SameSeedGivesTheReferenceSequence(long seed, string args, string expected) => Run($$"""
        local want = { {{expected}} }
        local g = random.new({{seed}})
        random.seed({{seed}})
        for i, w in ipairs(want) do
          local a, b = g:value({{args}}), random.value({{args}})
          assert(a == w and math.type(a) == math.type(w), 'draw ' .. i .. ': ' .. tostring(a))
          assert(b == w, 'default generator draw ' .. i .. ': ' .. tostring(b))
        end
        g:seed({{seed}})
        assert(g:value({{args}}) == want[1], 'reseeding restarts the sequence')
        """);

    /// <summary>
    /// Both ends of an integer interval are included, while the float form excludes 1. The fixed
    /// seed makes the run repeatable, so the check that -1, 0 and 1 all turn up cannot fail now and
    /// then. The last lines probe overflow: the span from mininteger to maxinteger holds 2^64
    /// values, one more than an unsigned 64-bit count can express, and the interval ending at
    /// maxinteger must not wrap round to negative numbers.
    /// </summary>
    [Fact]
    public void ValuesStayInTheirRanges() => Run("""
        local g = random.new(3)
        local seen = {}
        for _ = 1, 1000 do
          local x = g:value(-1, 1)
          assert(math.type(x) == 'integer' and x >= -1 and x <= 1, tostring(x))
          seen[x] = true
          local f = g:value()
          assert(math.type(f) == 'float' and f >= 0 and f < 1, tostring(f))
          local n = g:value(6)
          assert(n >= 1 and n <= 6, tostring(n))
        end
        assert(seen[-1] and seen[0] and seen[1], 'both ends reached')
        assert(g:value(5, 5) == 5 and g:value(1) == 1)
        assert(math.type(g:value(math.mininteger, math.maxinteger)) == 'integer')
        assert(g:value(math.maxinteger - 1, math.maxinteger) >= math.maxinteger - 1)
        """);

    /// <summary>
    /// Two generators with seed 9 must give equal draws even when a third one and the default
    /// generator are used in between. Clearing package.loaded makes require open the module again;
    /// a and b have each drawn once by then, so their second draws must still match. The limit 2^53
    /// is a float with an exact integer value, which value accepts, and it is large enough to make
    /// a chance match between the unseeded generators negligible.
    /// </summary>
    [Fact]
    public void GeneratorsAreIndependentAndSurviveReopening() => Run("""
        local a, b = random.new(9), random.new(9)
        local first = a:value(1000000)
        random.new(9):value(1000000)
        random.value(10)
        assert(b:value(1000000) == first, 'other draws do not disturb a generator')
        package.loaded.random = nil
        local again = require 'random'
        assert(a:value(1000000) == b:value(1000000), 'methods still work after a second require')
        assert(random.new():value(2^53) ~= again.new():value(2^53), 'unseeded generators differ')
        """);
}
