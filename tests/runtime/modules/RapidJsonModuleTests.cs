/*
 * Tests the Lua module rapidjson: encoding, decoding, the array and object markers, the null
 * sentinel, and dump and load with real files. Run puts a Lua prelude with helper functions before
 * the test's script and executes both in a new LuaEnv, where a failed assert ends the chunk with
 * an error. The tests separate two kinds of failure: encode and wrong argument types raise Lua
 * errors, to be caught with pcall, while malformed JSON and file trouble come back as nil and a
 * message.
 */
using Xunit;
using Zarvik.Runtime;

namespace Tests.Runtime;

public class RapidJsonModuleTests
{
    /// <summary>
    /// same compares two values in depth and raises with the path of the first difference. It walks
    /// the keys of both tables, so a key missing on either side is caught, and it compares
    /// math.type because 3 == 3.0 holds in Lua. Metatables are not compared. nested builds a chain
    /// of exactly depth tables, the outermost included, which is why its loop starts at 2. The
    /// blank last line ends the text with a newline, so the test's script starts on a line of its
    /// own.
    /// </summary>
    const string Prelude = """
        local rapidjson = require 'rapidjson'
        local function same(a, b, path)
          path = path or 'value'
          if type(a) ~= type(b) then error(path .. ': ' .. type(a) .. ' vs ' .. type(b), 0) end
          if type(a) ~= 'table' then
            if a ~= b or math.type(a) ~= math.type(b) then error(path .. ': ' .. tostring(a) .. ' vs ' .. tostring(b), 0) end
            return
          end
          for k, v in pairs(a) do same(v, b[k], path .. '.' .. tostring(k)) end
          for k in pairs(b) do if a[k] == nil then error(path .. '.' .. tostring(k) .. ' missing', 0) end end
        end
        local function nested(depth, open)
          local t = open()
          local inner = t
          for _ = 2, depth do local n = open(); inner[1] = n; inner = n end
          return t
        end

        """;

    /// <summary>
    /// A new environment for each call keeps metatables and package.loaded of one test away from
    /// the next. The using declaration disposes it even when DoString throws for a failed assert.
    /// </summary>
    static void Run(string code)
    {
        using var env = new LuaEnv();
        env.AddBuiltin("rapidjson", RapidJsonModule.Open);
        env.DoString(Prelude + code, "chunk");
    }

    /// <summary>
    /// A float keeps a fraction or an exponent in the text, so 2.0 is written "2.0" and can be
    /// decoded as a float again; 2^63 is a float too, since Lua's ^ always gives one. A table with
    /// keys 1 to n becomes an array, but an empty one becomes {} unless it is marked with
    /// rapidjson.array. Only the quote, the backslash and control characters below 32 are escaped,
    /// so DEL, the slash and non-ASCII text pass unchanged.
    /// </summary>
    [Theory]
    [InlineData("nil", "null")]
    [InlineData("rapidjson.null", "null")]
    [InlineData("true", "true")]
    [InlineData("false", "false")]
    [InlineData("0", "0")]
    [InlineData("-7", "-7")]
    [InlineData("math.maxinteger", "9223372036854775807")]
    [InlineData("math.mininteger", "-9223372036854775808")]
    [InlineData("1.5", "1.5")]
    [InlineData("2.0", "2.0")]
    [InlineData("-0.0", "-0.0")]
    [InlineData("0.1", "0.1")]
    [InlineData("1/3", "0.3333333333333333")]
    [InlineData("1e20", "1e+20")]
    [InlineData("1.5e-7", "1.5e-7")]
    [InlineData("2^63", "9.223372036854776e+18")]
    [InlineData("'plain'", "\"plain\"")]
    [InlineData("'a\"b\\\\c'", "\"a\\\"b\\\\c\"")]
    [InlineData("'/'", "\"/\"")]
    [InlineData("'\\n\\t\\r\\b\\f'", "\"\\n\\t\\r\\b\\f\"")]
    [InlineData("'\\0\\1\\31'", "\"\\u0000\\u0001\\u001F\"")]
    [InlineData("'\\127'", "\"\x7f\"")]
    [InlineData("'h\\xc3\\xa9 \\xf0\\x9f\\x98\\x80'", "\"h\u00e9 \U0001F600\"")]
    [InlineData("{}", "{}")]
    [InlineData("{ 1, 2, 3 }", "[1,2,3]")]
    [InlineData("{ 'x', { true }, {} }", "[\"x\",[true],{}]")]
    [InlineData("{ a = 1 }", "{\"a\":1}")]
    [InlineData("{ a = { b = { 'c' } } }", "{\"a\":{\"b\":[\"c\"]}}")]
    [InlineData("rapidjson.array()", "[]")]
    [InlineData("rapidjson.array({ 1, 2 })", "[1,2]")]
    [InlineData("rapidjson.object({})", "{}")]
    [InlineData("{ [1.5] = true }", "{\"1.5\":true}")]
    [InlineData("{ rapidjson.null, rapidjson.null }", "[null,null]")]
    public void EncodeWritesThisText(string value, string json) => Run($$"""
        local got = rapidjson.encode({{value}})
        assert(got == [==[{{json}}]==], 'got ' .. got)
        """);

    /// <summary>
    /// Lua leaves the order of pairs open, so tables with several keys can be compared as text only
    /// when sorted. The order is by bytes: B is 0x42, _ is 0x5F, a is 0x61 and é starts with 0xC3.
    /// The cases also show when a table stops being an array: a gap, a key 0, a string key beside
    /// the numbers, or the object marker. Its integer keys are then written as strings.
    /// </summary>
    [Theory]
    [InlineData("{ b = 1, a = 2, c = { z = 1, y = 2 } }", "{\"a\":2,\"b\":1,\"c\":{\"y\":2,\"z\":1}}")]
    [InlineData("{ [1] = 'a', [3] = 'c' }", "{\"1\":\"a\",\"3\":\"c\"}")]
    [InlineData("{ 1, 2, x = 3 }", "{\"1\":1,\"2\":2,\"x\":3}")]
    [InlineData("{ [0] = 0, 1 }", "{\"0\":0,\"1\":1}")]
    [InlineData("rapidjson.object({ 'a', 'b' })", "{\"1\":\"a\",\"2\":\"b\"}")]
    [InlineData("{ B = 1, a = 1, ['\\xc3\\xa9'] = 1, _ = 1 }", "{\"B\":1,\"_\":1,\"a\":1,\"\u00e9\":1}")]
    public void SortKeysOrdersObjectKeysByBytes(string value, string json) => Run($$"""
        local got = rapidjson.encode({{value}}, { sort_keys = true })
        assert(got == [==[{{json}}]==], 'got ' .. got)
        """);

    /// <summary>
    /// The marker settles the type, so the string key is left out of the output; without it, the
    /// mixed keys would turn the whole table into an object. Index 2 holds the null sentinel, not
    /// nil, so the position stays occupied and is written as null.
    /// </summary>
    [Fact]
    public void ArrayMarkerKeepsHolesAsNullAndIgnoresOtherKeys() => Run("""
        local t = rapidjson.array()
        t[1], t[2], t[3], t.name = 1, rapidjson.null, 3, 'ignored'
        assert(rapidjson.encode(t) == '[1,null,3]', rapidjson.encode(t))
        """);

    /// <summary>
    /// Empty arrays and objects stay on one line as [] and {}, and a bare scalar gets no line break
    /// at all. sort_keys is set because the expected text depends on the order of a to d.
    /// </summary>
    [Fact]
    public void PrettyIndentsWithFourSpaces() => Run("""
        local got = rapidjson.encode({ a = { 1, { x = true } }, b = {}, c = 'x', d = rapidjson.array() },
          { pretty = true, sort_keys = true })
        local want = '{\n    "a": [\n        1,\n        {\n            "x": true\n        }\n    ],\n'
          .. '    "b": {},\n    "c": "x",\n    "d": []\n}'
        assert(got == want, 'got\n' .. got)
        assert(rapidjson.encode({ 1, 2 }, { pretty = true }) == '[\n    1,\n    2\n]')
        assert(rapidjson.encode(5, { pretty = true }) == '5')
        """);

    /// <summary>
    /// The byte strings are three kinds of bad UTF-8: 0xFF never occurs in it, C0 80 is an overlong
    /// form of zero, and ED A0 80 would be the surrogate U+D800. Keys are checked as strictly as
    /// values. A cycle has its own message instead of running into the depth limit, even when it
    /// closes through an inner table. The value is built before pcall starts, so only errors from
    /// encode itself are caught.
    /// </summary>
    [Theory]
    [InlineData("0/0", "cannot be encoded")]
    [InlineData("math.huge", "cannot be encoded")]
    [InlineData("{ x = -math.huge }", "cannot be encoded")]
    [InlineData("'\\xff'", "not valid UTF-8")]
    [InlineData("'\\xc0\\x80'", "not valid UTF-8")]
    [InlineData("'\\xed\\xa0\\x80'", "not valid UTF-8")]
    [InlineData("{ ['\\xff'] = 1 }", "not valid UTF-8")]
    [InlineData("print", "cannot encode a function")]
    [InlineData("{ coroutine.create(print) }", "cannot encode a thread")]
    [InlineData("{ [true] = 1 }", "object keys must be strings or numbers, not boolean")]
    [InlineData("{ [{}] = 1 }", "object keys must be strings or numbers, not table")]
    [InlineData("{ [math.huge] = 1 }", "cannot be encoded")]
    [InlineData("nested(1001, function() return {} end)", "tables nested deeper than 1000")]
    [InlineData("(function() local t = {} t.self = t return t end)()", "table contains itself")]
    [InlineData("(function() local t = { {} } t[1][1] = t return t end)()", "table contains itself")]
    public void EncodeRaisesOnValuesWithoutJson(string value, string message) => Run($$"""
        local ok, err = pcall(rapidjson.encode, {{value}})
        assert(not ok, 'no error')
        assert(err:find([==[{{message}}]==], 1, true), err)
        """);

    /// <summary>
    /// A missing argument is an error although an explicit nil encodes as null, so encode has to
    /// look at the number of arguments and not just at the value.
    /// </summary>
    [Fact]
    public void EncodeChecksItsArguments() => Run("""
        local ok, err = pcall(rapidjson.encode)
        assert(not ok and err:find("bad argument #1 to 'encode' (value expected)", 1, true), err)
        ok, err = pcall(rapidjson.encode, 1, 'pretty')
        assert(not ok and err:find("bad argument #2 to 'encode' (table of options expected, got string)", 1, true), err)
        """);

    /// <summary>
    /// A table met twice side by side is no cycle, so only a table that is still being written may
    /// count as containing itself. The chain of 1000 tables is the deepest allowed: 999 of them
    /// hold one element and print as arrays, and the innermost is empty and prints as {}.
    /// </summary>
    [Fact]
    public void SharedTablesThatAreNotCyclesAreFine() => Run("""
        local shared = { 1 }
        assert(rapidjson.encode({ shared, shared }) == '[[1],[1]]')
        assert(rapidjson.encode(nested(1000, function() return {} end)) == string.rep('[', 999) .. '{}' .. string.rep(']', 999))
        """);

    /// <summary>
    /// Decoded tables carry a marker, the only thing that tells an empty {} from an empty [] and
    /// lets both be encoded again unchanged. A JSON null becomes the sentinel, which keeps the
    /// array length at 3; it also leaves a nil result free to mean that decoding failed, even for
    /// the document 'null'.
    /// </summary>
    [Fact]
    public void DecodeGivesTablesAndMarkers() => Run("""
        local v = rapidjson.decode(' { "a" : 1 , "b" : [ true , false , null ] , "c" : "x" , "d" : {} , "e" : [] } ')
        assert(v.a == 1 and math.type(v.a) == 'integer')
        assert(v.b[1] == true and v.b[2] == false and v.b[3] == rapidjson.null and #v.b == 3)
        assert(v.c == 'x')
        assert(rapidjson.isobject(v) and rapidjson.isobject(v.d) and next(v.d) == nil)
        assert(rapidjson.isarray(v.b) and rapidjson.isarray(v.e) and next(v.e) == nil)
        assert(not rapidjson.isarray(v) and not rapidjson.isobject(v.b))
        assert(rapidjson.encode(v.e) == '[]' and rapidjson.encode(v.d) == '{}')
        assert(rapidjson.decode('null') == rapidjson.null)
        assert(rapidjson.decode('{"k":1,"k":2}').k == 2, 'the last of repeated keys wins')
        """);

    /// <summary>
    /// A number without a point or exponent becomes an integer if it fits in signed 64 bits, and
    /// otherwise the nearest double: 9223372036854775808 is one past the maximum and gives 2^63 as
    /// a float. A point or an exponent always gives a float, so 1e2 is 100.0 and not 100.
    /// </summary>
    [Theory]
    [InlineData("1", "1")]
    [InlineData("-0", "0")]
    [InlineData("-12", "-12")]
    [InlineData("9223372036854775807", "math.maxinteger")]
    [InlineData("-9223372036854775808", "math.mininteger")]
    [InlineData("9223372036854775808", "2^63")]
    [InlineData("-9223372036854775809", "-2^63")]
    [InlineData("18446744073709551616", "2^64")]
    [InlineData("1.0", "1.0")]
    [InlineData("1e2", "100.0")]
    [InlineData("1E+2", "100.0")]
    [InlineData("25e-1", "2.5")]
    [InlineData("0.1", "0.1")]
    [InlineData("-0.0", "-0.0")]
    [InlineData("1.7976931348623157e308", "1.7976931348623157e308")]
    [InlineData("5e-324", "5e-324")]
    public void DecodeGivesIntegersOnlyForWholeNumbersThatFit(string json, string value) => Run($$"""
        local got, want = rapidjson.decode('{{json}}'), {{value}}
        assert(got == want and math.type(got) == math.type(want), 'got ' .. tostring(got) .. ' (' .. math.type(got) .. ')')
        """);

    [Theory]
    [InlineData("\"\\u00e9\"", "'\\xc3\\xa9'")]
    [InlineData("\"\\u20AC\"", "'\\xe2\\x82\\xac'")]
    [InlineData("\"\\ud83d\\ude00\"", "'\\xf0\\x9f\\x98\\x80'")]
    [InlineData("\"\\u0000x\"", "'\\0x'")]
    [InlineData("\"\\\"\\\\\\/\\b\\f\\n\\r\\t\"", "'\"\\\\/\\b\\f\\n\\r\\t'")]
    [InlineData("\"h\u00e9\U0001F600\"", "'h\\xc3\\xa9\\xf0\\x9f\\x98\\x80'")]
    [InlineData("\"\"", "''")]
    public void DecodeUnescapesStrings(string json, string value) => Run($$"""
        local got = rapidjson.decode([==[{{json}}]==])
        assert(got == {{value}}, 'got ' .. got:gsub('.', function(c) return string.format('\\x%02x', c:byte()) end))
        """);

    // The text is a Lua double-quoted string (escapes such as \xff are Lua's); its quotes need no escaping.
    [Theory]
    [InlineData("", "empty document (no JSON value) at byte offset 0")]
    [InlineData("   ", "empty document (no JSON value) at byte offset 3")]
    [InlineData("{", "object key (a string) expected at byte offset 1")]
    [InlineData("[1,]", "invalid value at byte offset 3")]
    [InlineData("[1 2]", "',' or ']' expected in array at byte offset 3")]
    [InlineData("[1", "',' or ']' expected in array at byte offset 2")]
    [InlineData("{\"a\" 1}", "':' expected after the object key at byte offset 5")]
    [InlineData("{\"a\":1,}", "object key (a string) expected at byte offset 7")]
    [InlineData("{\"a\":1 \"b\":2}", "',' or '}' expected in object at byte offset 7")]
    [InlineData("{1:2}", "object key (a string) expected at byte offset 1")]
    [InlineData("01", "unexpected text after the JSON value at byte offset 1")]
    [InlineData("[1] x", "unexpected text after the JSON value at byte offset 4")]
    [InlineData("tru", "invalid value at byte offset 0")]
    [InlineData("NaN", "invalid value at byte offset 0")]
    [InlineData("'a'", "invalid value at byte offset 0")]
    [InlineData("\"abc", "unterminated string (opened at byte offset 0) at byte offset 4")]
    [InlineData("\"a\\x01b\"", "control character in string at byte offset 2")]
    [InlineData("\"\\xff\"", "invalid UTF-8 in string at byte offset 1")]
    [InlineData("\"\\xc3\"", "invalid UTF-8 in string at byte offset 1")]
    [InlineData("\"\\xe0\\x80\\x80\"", "invalid UTF-8 in string at byte offset 1")]
    [InlineData("\"\\xed\\xa0\\x80\"", "invalid UTF-8 in string at byte offset 1")]
    [InlineData("\"\\xf4\\x90\\x80\\x80\"", "invalid UTF-8 in string at byte offset 1")]
    [InlineData("\"\\\\x\"", "invalid escape in string at byte offset 1")]
    [InlineData("\"\\\\u12\"", "invalid \\u escape in string at byte offset 1")]
    [InlineData("\"\\\\ud800\"", "high surrogate not followed by a low surrogate in string at byte offset 1")]
    [InlineData("\"\\\\ud800\\\\u0041\"", "high surrogate not followed by a low surrogate in string at byte offset 1")]
    [InlineData("\"\\\\udc00\"", "lone low surrogate in string at byte offset 1")]
    [InlineData("-", "invalid number at byte offset 0")]
    [InlineData("[-a]", "invalid number at byte offset 1")]
    [InlineData("1.", "invalid number (digits expected after '.') at byte offset 0")]
    [InlineData(".5", "invalid value at byte offset 0")]
    [InlineData("1e", "invalid number (digits expected in the exponent) at byte offset 0")]
    [InlineData("[1e400]", "number too large for a double at byte offset 1")]
    [InlineData("+1", "invalid value at byte offset 0")]
    [InlineData("\\xef\\xbb\\xbf{}", "invalid value at byte offset 0")]
    public void DecodeReturnsNilAndTheOffsetOfMalformedJson(string json, string message) => Run($$"""
        local v, err = rapidjson.decode("{{json.Replace("\"", "\\\"")}}")
        assert(v == nil, 'decoded')
        assert(err == [==[{{message}}]==], err)
        """);

    /// <summary>
    /// Offsets count from 0, so the bracket that opens level 1001 is at offset 1000. The objects
    /// are never closed, yet the depth error is reported, which shows that the limit applies on the
    /// way in and before the end of the text is reached. A number as argument raises an error
    /// instead of returning nil and a message.
    /// </summary>
    [Fact]
    public void DecodeLimitsNestingTo1000() => Run("""
        local ok = rapidjson.decode(string.rep('[', 1000) .. string.rep(']', 1000))
        assert(ok and #ok == 1)
        local v, err = rapidjson.decode(string.rep('[', 1001) .. string.rep(']', 1001))
        assert(v == nil and err == 'arrays and objects nested deeper than 1000 at byte offset 1000', err)
        v, err = rapidjson.decode(string.rep('{"a":', 1001))
        assert(v == nil and err:find('nested deeper than 1000', 1, true), err)
        local bad, e = pcall(rapidjson.decode, 5)
        assert(not bad and e:find("bad argument #1 to 'decode' (string expected, got number)", 1, true), e)
        """);

    /// <summary>
    /// The empty table and the outer metatable are replaced so that plain tables are compared with
    /// the source value; markers on the other tables go unnoticed by same. The field whole checks
    /// that 3.0 does not come back as the integer 3. The last document is compact with its keys
    /// already in order, so encoding what was decoded must give the very same text, with [] and {}
    /// kept apart by their markers.
    /// </summary>
    [Fact]
    public void ValuesSurviveARoundTrip() => Run("""
        local value = {
          name = 'caf\xc3\xa9 "quoted" \\ back\nslash',
          count = 42, big = math.mininteger, ratio = 0.1, whole = 3.0, tiny = 5e-324,
          list = { 1, 'two', false, { 3.5 }, {} },
          nested = { deeper = { deepest = { 'x' } } },
          zero = '\0',
        }
        local text = rapidjson.encode(value)
        local back = rapidjson.decode(text)
        back.list[5] = {}
        setmetatable(back, nil)
        same(back, value)
        assert(rapidjson.encode(back, { sort_keys = true }) == rapidjson.encode(rapidjson.decode(text), { sort_keys = true }))
        local doc = '{"a":[1,2.5,"x",null,true,{"b":[]}],"c":{}}'
        assert(rapidjson.encode(rapidjson.decode(doc), { sort_keys = true }) == doc)
        """);

    /// <summary>
    /// array and object mark the table they are given and return that same table, and the later
    /// call wins. The mark is a __jsontype field in the metatable, so a script can supply its own.
    /// The guarded table raises on any lookup of an absent key that goes through __index, so
    /// encoding it as [1] proves that elements are read raw, including the search for the end of
    /// the array.
    /// </summary>
    [Fact]
    public void MarkersSetAndReportTheJsonType() => Run("""
        local t = {}
        assert(rapidjson.array(t) == t and rapidjson.isarray(t) and not rapidjson.isobject(t))
        assert(rapidjson.object(t) == t and rapidjson.isobject(t) and not rapidjson.isarray(t))
        assert(rapidjson.isobject(rapidjson.object()) and rapidjson.isarray(rapidjson.array(nil)))
        assert(not rapidjson.isarray({}) and not rapidjson.isobject({}) and not rapidjson.isarray(5) and not rapidjson.isobject())
        local own = setmetatable({}, { __jsontype = 'array' })
        assert(rapidjson.isarray(own) and rapidjson.encode(own) == '[]', 'any metatable may carry __jsontype')
        local guarded = setmetatable({}, { __index = function() error('metamethod ran') end })
        guarded[1] = 1
        assert(rapidjson.encode(guarded) == '[1]' and not rapidjson.isarray(guarded))
        local ok, err = pcall(rapidjson.array, 'x')
        assert(not ok and err:find("bad argument #1 to 'array' (table expected, got string)", 1, true), err)
        """);

    /// <summary>
    /// The sentinel is userdata, so a table field can hold it, whereas assigning nil would remove
    /// the key. It has to stay the same object when the module is opened again, or nulls already
    /// stored in tables would no longer equal rapidjson.null.
    /// </summary>
    [Fact]
    public void NullIsAUniqueSentinel() => Run("""
        assert(type(rapidjson.null) == 'userdata' and rapidjson.null ~= nil)
        local t = { a = rapidjson.null }
        assert(rapidjson.encode(t) == '{"a":null}')
        package.loaded.rapidjson = nil
        local again = require 'rapidjson'
        assert(again.null == rapidjson.null, 'the same sentinel after a second require')
        assert(again.isarray(rapidjson.decode('[]')), 'markers survive a second require')
        """);

    [Fact]
    public void DumpAndLoadUseFiles()
    {
        // A random folder name lets parallel or repeated runs work without touching each other's
        // files.
        var dir = Path.Combine(Path.GetTempPath(), "rapidjson-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The paths are pasted into single-quoted Lua strings, where a backslash would start
            // an escape; forward slashes also work for file access on Windows.
            var file = Path.Combine(dir, "v.json").Replace("\\", "/");
            var bad = Path.Combine(dir, "bad.json").Replace("\\", "/");
            // The closing bracket after the trailing comma is the thirteenth character, which
            // gives the offset 12 expected below.
            File.WriteAllText(bad, "{\"a\": [1, 2,]}");
            // The doubled dollar sign makes only double braces C# holes, so single braces remain
            // Lua tables. load puts the path before the decoder's message, so a caller can tell
            // which file was bad. dump returns nil and a message even for a value that encode
            // would raise on, such as 0/0; only an argument of the wrong type raises. The file is
            // read back in binary mode so that the line ends are compared exactly as written.
            Run($$"""
                local path, bad, dir = '{{file}}', '{{bad}}', '{{dir.Replace("\\", "/")}}'
                assert(rapidjson.dump({ b = { 1, 2 }, a = 'x' }, path, { sort_keys = true, pretty = true }) == true)
                local f = io.open(path, 'rb')
                local text = f:read('a')
                f:close()
                assert(text == '{\n    "a": "x",\n    "b": [\n        1,\n        2\n    ]\n}', text)
                local v = rapidjson.load(path)
                assert(v.a == 'x' and v.b[2] == 2)
                local none, err = rapidjson.load(dir .. '/missing.json')
                assert(none == nil and err:find("cannot read '" .. dir .. "/missing.json'", 1, true), err)
                none, err = rapidjson.load(bad)
                assert(none == nil and err == bad .. ': invalid value at byte offset 12', err)
                none, err = rapidjson.dump({}, dir .. '/no/such/dir/x.json')
                assert(none == nil and err:find('cannot write', 1, true), err)
                none, err = rapidjson.dump({ 0/0 }, path)
                assert(none == nil and err:find('cannot be encoded', 1, true), err)
                local ok, e = pcall(rapidjson.dump, {}, 5)
                assert(not ok and e:find("bad argument #2 to 'dump' (string expected, got number)", 1, true), e)
                """);
        }
        finally
        {
            // Runs after a failed Lua assert as well, so the folder does not outlive the test; the
            // recursive flag is needed because files are still in it.
            Directory.Delete(dir, recursive: true);
        }
    }
}
