/*
 * Checks the sproto modules of the Lua runtime from the script side: encoding and decoding of
 * messages, 0-packing, schema parsing and the request/response host. The tests are thin C# shells
 * around Lua chunks; they hand the chunk to Run, which starts a new LuaEnv, registers the modules
 * and executes Prelude followed by the chunk. Checks are Lua asserts and the Prelude helpers, so a
 * test can fail only through a Lua error that DoString passes on as an exception. Theories paste
 * their rows into the Lua source as text, so a row has to be valid at the place where it lands.
 * The tests share nothing but constant strings, and the order in which they run does not matter.
 */
using Xunit;
using Zarvik.Runtime;

namespace Tests.Runtime;

/// <summary>
/// Chunks with inserted values use $$ raw strings, where only double braces mark a C# hole and
/// single braces stay Lua tables or schema blocks. A hole is filled by plain text substitution, so
/// a value row is a Lua expression and a hex row is the inside of a Lua string literal. The chunks
/// also contain backslash escapes such as '\0', which raw strings pass on untouched for Lua to
/// interpret.
/// </summary>
public class SprotoModuleTests
{
    /// <summary>
    /// Lua helpers placed before the chunks. The outer parentheses in hex and unhex drop the match
    /// count that gsub returns second; unhex ignores whitespace, so rows may group digits freely.
    /// The function same walks a against b, then looks for keys found only in b, and compares
    /// math.type too, so 2 and 2.0 differ; a cyclic table would make it recurse without end. The
    /// function fails looks for its message as plain text anywhere in the error, so a prefix is
    /// enough. The blank last line matters: without its line break the final end would run into the
    /// chunk's first word.
    /// </summary>
    const string Prelude = """
        local sproto = require 'sproto'
        local core = require 'sproto.core'
        local function hex(s)
          return (s:gsub('.', function(c) return string.format('%02X ', c:byte()) end):gsub(' $', ''))
        end
        local function unhex(h)
          return (h:gsub('%s', ''):gsub('..', function(x) return string.char(tonumber(x, 16)) end))
        end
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
        local function fails(message, f, ...)
          local ok, err = pcall(f, ...)
          assert(not ok, 'no error, expected: ' .. message)
          assert(err:find(message, 1, true), err)
          return err
        end

        """;

    /// <summary>
    /// Prepends Prelude to the given Lua code and executes both as one chunk, so the locals sproto,
    /// core, hex, unhex, same and fails are in scope for the code. It returns nothing: success
    /// means that DoString came back without throwing.
    /// </summary>
    static void Run(string code)
    {
        // A new environment per call keeps changes to Lua globals and package.loaded inside one
        // test or one theory row; SchemaObjectsAreCollected depends on this when it clears
        // package.loaded. The using declaration disposes the environment also when DoString
        // throws.
        using var env = new LuaEnv();
        env.AddBuiltin("rapidjson", RapidJsonModule.Open);
        // This name and the one registered for SprotoModule are the strings that Prelude passes to
        // require in its first two lines, so both have to be registered before DoString and
        // spelled the same way there.
        env.AddBuiltin("sproto.core", SprotoCoreModule.Open);
        env.AddBuiltin("sproto", SprotoModule.Open);
        // The chunk name is part of the tested behaviour: patterns such as ^%[string
        // "chunk"%]:%d+: expect it at the start of error messages. Line numbers there count from
        // the top of Prelude, which is why the patterns accept any number and editing Prelude does
        // not break them.
        env.DoString(Prelude + code, "chunk");
    }

    /// <summary>
    /// The expected bytes below depend on the tags as well as the types. With name at 0 and id at
    /// 1, a message with both fields needs two slots and no skip. If id moved to tag 2, the same
    /// message would need a third slot, 01 00, to step over tag 1.
    /// </summary>
    const string PersonSchema = """
        .Person {
            name 0 : string
            id 1 : integer
        }
        """;

    // Hand-worked encodings of .Person { name 0 : string  id 1 : integer }.
    [Theory]
    // { name = "Alice", id = 10000 }
    //   02 00            2 slots
    //   00 00            tag 0 (name): its value is the first data part
    //   22 4E            tag 1 (id): inline, (10000 + 1) * 2 = 20002 = 0x4E22
    //   05 00 00 00      first data part: 5 bytes
    //   41 6C 69 63 65   "Alice"
    [InlineData("{ name = 'Alice', id = 10000 }", "02 00 00 00 22 4E 05 00 00 00 41 6C 69 63 65")]
    // { name = "Bob", id = 100000 }: 100000 > 0x7ffe, so a data part of 4 bytes, 100000 = 0x000186A0
    //   02 00 | 00 00 | 00 00 | 03 00 00 00 "Bob" | 04 00 00 00 A0 86 01 00
    [InlineData("{ name = 'Bob', id = 100000 }", "02 00 00 00 00 00 03 00 00 00 42 6F 62 04 00 00 00 A0 86 01 00")]
    // { id = 5 }: the slot 01 00 skips tag 0 ((1 + 1) / 2 = 1 tag), then (5 + 1) * 2 = 12 inline
    [InlineData("{ id = 5 }", "02 00 01 00 0C 00")]
    // { id = 0 } and { id = 0x7ffe }: the smallest and the largest inline values, 2 and 0xFFFE
    [InlineData("{ id = 0 }", "02 00 01 00 02 00")]
    [InlineData("{ id = 0x7ffe }", "02 00 01 00 FE FF")]
    // { id = 0x7fff }: the first value too large for a slot: 4 bytes FF 7F 00 00
    [InlineData("{ id = 0x7fff }", "02 00 01 00 00 00 04 00 00 00 FF 7F 00 00")]
    // { id = -1 }: negative, so a data part; fits 32 bits: FF FF FF FF
    [InlineData("{ id = -1 }", "02 00 01 00 00 00 04 00 00 00 FF FF FF FF")]
    // { id = 2^40 }: needs 64 bits: 08 00 00 00 then 0x0000010000000000 little endian
    [InlineData("{ id = 1 << 40 }", "02 00 01 00 00 00 08 00 00 00 00 00 00 00 00 01 00 00")]
    // { id = 3.0 }: a float with an integer value is that integer
    [InlineData("{ id = 3.0 }", "02 00 01 00 08 00")]
    // { name = "" }: one slot, an empty data part
    [InlineData("{ name = '' }", "01 00 00 00 00 00 00 00")]
    // {}: no slots at all
    [InlineData("{}", "00 00")]
    public void EncodesPersonAsWorkedOutByHand(string value, string bytes) => Run($$"""
        local sp = sproto.parse [[{{PersonSchema}}]]
        local v = {{value}}
        local got = sp:encode('Person', v)
        assert(hex(got) == '{{bytes}}', 'got ' .. hex(got))
        local back, size = sp:decode('Person', got)
        assert(size == #got, 'size ' .. size)
        for k, x in pairs(v) do assert(back[k] == x, k) end
        for k in pairs(back) do assert(v[k] ~= nil, k) end
        """);

    // The examples of the format's public documentation (the sproto README, "Wire protocol").
    const string DocSchema = """
        .Person {
            name 0 : string
            age 1 : integer
            marital 2 : boolean
            children 3 : *Person
        }

        .Data {
            numbers 0 : *integer
            bools 1 : *boolean
            number 2 : integer
            bignumber 3 : integer
        }
        """;

    /// <summary>
    /// The slots follow the inline rule: age 13 is (13 + 1) * 2 = 28 = 0x1C, and false is (0 + 1) *
    /// 2 = 2. Arrays lie in one data part: 0x26 = 38 bytes for the two children, each a 4-byte
    /// length and 15 bytes of message. Integer arrays start with the item size, so five small
    /// numbers take 1 + 5 * 4 = 21 = 0x15 bytes, while values above 32 bits give 1 + 3 * 8 = 25 =
    /// 0x19. Decoding starts from the listed bytes rather than from the encoder's output, so the
    /// decoder is held to the documented form too.
    /// </summary>
    [Theory]
    [InlineData("Person", "{ name = 'Alice', age = 13, marital = false }",
        "03 00 00 00 1C 00 02 00 05 00 00 00 41 6C 69 63 65")]
    [InlineData("Person", "{ name = 'Bob', age = 40, children = { { name = 'Alice', age = 13 }, { name = 'Carol', age = 5 } } }",
        "04 00 00 00 52 00 01 00 00 00 03 00 00 00 42 6F 62 " +
        "26 00 00 00 " +
        "0F 00 00 00 02 00 00 00 1C 00 05 00 00 00 41 6C 69 63 65 " +
        "0F 00 00 00 02 00 00 00 0C 00 05 00 00 00 43 61 72 6F 6C")]
    [InlineData("Data", "{ numbers = { 1, 2, 3, 4, 5 } }",
        "01 00 00 00 15 00 00 00 04 01 00 00 00 02 00 00 00 03 00 00 00 04 00 00 00 05 00 00 00")]
    [InlineData("Data", "{ numbers = { (1 << 32) + 1, (1 << 32) + 2, (1 << 32) + 3 } }",
        "01 00 00 00 19 00 00 00 08 01 00 00 00 01 00 00 00 02 00 00 00 01 00 00 00 03 00 00 00 01 00 00 00")]
    [InlineData("Data", "{ bools = { false, true, false } }", "02 00 01 00 00 00 03 00 00 00 00 01 00")]
    [InlineData("Data", "{ number = 100000, bignumber = -10000000000 }",
        "03 00 03 00 00 00 00 00 04 00 00 00 A0 86 01 00 08 00 00 00 00 1C F4 AB FD FF FF FF")]
    public void EncodesTheDocumentedExamples(string type, string value, string bytes) => Run($$"""
        local sp = sproto.parse [[{{DocSchema}}]]
        local v = {{value}}
        local got = sp:encode('{{type}}', v)
        assert(hex(got) == '{{bytes}}', 'got ' .. hex(got))
        local back, size = sp:decode('{{type}}', unhex('{{bytes}}'))
        assert(size == #got)
        same(back, v)
        """);

    /// <summary>
    /// integer(n) stores the value times 10^n as an integer and divides again when decoding, which
    /// gives back a float. In fpns, 1.5 * 1000 = 1500 = 0x5DC and -0.001 becomes -1; the lengths
    /// are 1 + 2 * 4 = 9 and 1 + 2 * 8 = 17 = 0x11. The rounding cases use 0.125 because binary
    /// floats hold it exactly, so 12.5 is a true tie: rounding half to even would give 12, and
    /// rounding half up would turn -12.5 into -12. The integer -2 in xs comes back as -2.0, which
    /// same tells apart from -2.
    /// </summary>
    [Fact]
    public void FixedPointAndDoubleFields() => Run("""
        local sp = sproto.parse [[
          .D {
            fpn 0 : integer(2)
            x 1 : double
            fpns 2 : *integer(3)
            xs 3 : *double
          }
        ]]
        -- 1.82 * 100 = 182 inline: (182 + 1) * 2 = 366 = 0x016E
        local s = sp:encode('D', { fpn = 1.82 })
        assert(hex(s) == '01 00 6E 01', hex(s))
        local d = sp:decode('D', s)
        assert(d.fpn == 1.82 and math.type(d.fpn) == 'float')
        -- -1.5 * 100 = -150 = 0xFFFFFF6A in a 4-byte data part; an integer 2 is 200: (200 + 1) * 2 = 402 = 0x0192
        assert(hex(sp:encode('D', { fpn = -1.5 })) == '01 00 00 00 04 00 00 00 6A FF FF FF')
        assert(sp:decode('D', sp:encode('D', { fpn = -1.5 })).fpn == -1.5)
        assert(hex(sp:encode('D', { fpn = 2 })) == '01 00 92 01')
        -- rounding half away from zero: 0.125 * 100 = 12.5 -> 13, -0.125 -> -13
        assert(sp:decode('D', sp:encode('D', { fpn = 0.125 })).fpn == 0.13)
        assert(sp:decode('D', sp:encode('D', { fpn = -0.125 })).fpn == -0.13)
        -- 1.5 as a double: 0x3FF8000000000000, 8 bytes little endian after the skip slot
        s = sp:encode('D', { x = 1.5 })
        assert(hex(s) == '02 00 01 00 00 00 08 00 00 00 00 00 00 00 00 00 F8 3F', hex(s))
        assert(sp:decode('D', s).x == 1.5)
        -- arrays: fixed point as integers (size byte 4), doubles with the size byte 8
        s = sp:encode('D', { fpns = { 1.5, -0.001 }, xs = { 0.5, -2 } })
        -- 3 slots: skip tags 0 and 1 (2 * 2 - 1 = 3), then fpns and xs in data parts
        assert(hex(s) == '03 00 03 00 00 00 00 00 09 00 00 00 04 DC 05 00 00 FF FF FF FF '
          .. '11 00 00 00 08 00 00 00 00 00 00 E0 3F 00 00 00 00 00 00 00 C0', hex(s))
        d = sp:decode('D', s)
        same(d, { fpns = { 1.5, -0.001 }, xs = { 0.5, -2.0 } })
        """);

    /// <summary>
    /// Bob's empty arrays have to come back as empty tables, because same treats a missing key as
    /// an error. The map keys in person and byname repeat the id or name inside the value; the
    /// decoder can rebuild them only from that field, so key and field must agree in the test data.
    /// Alice and bob are referenced from several places without forming a cycle, so the encoder's
    /// check for tables that contain themselves must let repeated tables pass. The extreme scores
    /// need 64-bit items, and the gaps in AddressBook's tags need skip slots. The nested type is
    /// known only by its dotted name.
    /// </summary>
    [Fact]
    public void NestedTypesArraysAndMapsRoundTrip() => Run("""
        local sp = sproto.parse [[
          # an address book
          .Person {
            name 0 : string
            id 1 : integer
            email 2 : string
            .PhoneNumber {        # nested: Person.PhoneNumber
              number 0 : string
              type 1 : integer
            }
            phone 3 : *PhoneNumber
            height 4 : integer(2)
            data 5 : binary
            weight 6 : double
            tags 7 : *string
            flags 8 : *boolean
            scores 9 : *integer
            friends 10 : *Person
            ratios 11 : *double
          }
          .AddressBook {
            person 0 : *Person(id)
            byname 1 : *Person(name)
            others 5 : *Person
            best 9 : Person.PhoneNumber
          }
        ]]
        assert(sp:exist_type('Person.PhoneNumber') and not sp:exist_type('PhoneNumber') and not sp:exist_proto('x'))
        local alice = {
          name = 'Alice', id = 10000, email = 'a@example.org',
          phone = { { number = '123456789', type = 1 }, { number = '87654321', type = 2 } },
          height = 1.68, data = '\0\1\2\0\255', weight = -61.25,
          tags = { 'x', '', 'z' }, flags = { true, false, true }, scores = { 1, -1, math.maxinteger, math.mininteger, 0 },
          friends = { { name = 'Zed', id = -5 }, {} }, ratios = { 0.1, 1e300 },
        }
        local bob = { name = 'Bob', id = 20000, phone = {}, tags = {}, flags = {}, scores = {}, friends = {}, ratios = {} }
        local book = {
          person = { [10000] = alice, [20000] = bob },
          byname = { Alice = alice },
          others = { bob, alice, bob },
          best = { number = '0' },
        }
        local s = sp:encode('AddressBook', book)
        local back, size = sp:decode('AddressBook', s)
        assert(size == #s)
        same(back, book)
        local packed = sp:pencode('AddressBook', book)
        assert(#packed < #s)
        same(sp:pdecode('AddressBook', packed), book)
        """);

    /// <summary>
    /// v1 lacks tags 1, 7 and 9, which v2 fills with an array, a 64-bit integer and a struct. The
    /// data part of b lies before that of c, so v1 finds 'keep' only if it steps over b by its
    /// length; the size it returns still covers the unknown fields at the end. In the framed case
    /// the message starts at position 5, counted from 1, after the four bytes of 'head'. The size
    /// returned is the number of bytes used, not an end position, and 'tail' is left unread.
    /// </summary>
    [Fact]
    public void DecodeSkipsUnknownTagsAndReadsFromAnOffset() => Run("""
        local v1 = sproto.parse '.T { a 0 : integer  c 2 : string }'
        local v2 = sproto.parse '.T { a 0 : integer  b 1 : *string  c 2 : string  d 7 : integer  e 9 : T }'
        local s = v2:encode('T', { a = 1, b = { 'x' }, c = 'keep', d = 1 << 50, e = { a = 2 } })
        local t, size = v1:decode('T', s)
        same(t, { a = 1, c = 'keep' })
        assert(size == #s)
        -- bytes before and after the message
        local framed = 'head' .. s .. 'tail'
        t, size = v2:decode('T', framed, 5)
        assert(size == #s and t.e.a == 2 and t.d == 1 << 50)
        """);

    // 0-packing worked by hand.
    [Theory]
    // The documented example: each group of 8 bytes becomes a tag (bit i set: byte i is nonzero)
    // and its nonzero bytes. 08 00 00 00 03 00 02 00 -> bits 0, 4, 6 -> 0x51; 19 00 00 00 AA 01 00 00 -> bits 0, 4, 5 -> 0x31
    [InlineData("08 00 00 00 03 00 02 00 19 00 00 00 AA 01 00 00", "51 08 03 02 31 19 AA 01", "")]
    // The Person { name = "Alice", id = 10000 } message of 15 bytes, padded to 16:
    //   02 00 00 00 22 4E 05 00 -> bits 0, 4, 5, 6 -> 0x71, then 02 22 4E 05
    //   00 00 41 6C 69 63 65 00 -> bits 2..6 -> 0x7C, then 41 6C 69 63 65
    [InlineData("02 00 00 00 22 4E 05 00 00 00 41 6C 69 63 65", "71 02 22 4E 05 7C 41 6C 69 63 65", "00")]
    // A group without zeros starts a raw run: FF, the count of groups after the first, the bytes.
    // The documented example: 30 bytes 8A, padded to 32; the last group (6 nonzero) joins the run.
    [InlineData("8A8A8A8A8A8A8A8A 8A8A8A8A8A8A8A8A 8A8A8A8A8A8A8A8A 8A8A8A8A8A8A",
        "FF 03 8A8A8A8A8A8A8A8A 8A8A8A8A8A8A8A8A 8A8A8A8A8A8A8A8A 8A8A8A8A8A8A 00 00", "00 00")]
    // A full group, then one with 6 nonzero bytes (joins the run), then one with 1 (ends it): 80 02
    [InlineData("0101010101010101 0101010101010000 0000000000000002",
        "FF 01 0101010101010101 0101010101010000 80 02", "")]
    // A group of zeros is the tag 00 alone; so is an empty message nothing
    [InlineData("0000000000000000 0300000000000000", "00 01 03", "")]
    [InlineData("", "", "")]
    public void PacksAsWorkedOutByHand(string unpacked, string packed, string padding) => Run($$"""
        local raw, want = unhex('{{unpacked}}'), unhex('{{packed}}')
        local got = sproto.pack(raw)
        assert(got == want, 'packed ' .. hex(got))
        local back = sproto.unpack(got)
        assert(back == raw .. unhex('{{padding}}'), 'unpacked ' .. hex(back))
        assert(#back % 8 == 0)
        """);

    /// <summary>
    /// The count byte after FF holds the number of groups after the first, 0 to 255, so one run
    /// covers at most 256 groups. 300 groups therefore need a second run: its tag sits at byte 2 +
    /// 2048 + 1 = 2051, and its count is 44 - 1 = 43 = 0x2B.
    /// </summary>
    [Fact]
    public void LongRawRunsSplitAt256Groups() => Run("""
        local raw = string.rep('\1', 8 * 300)
        local packed = sproto.pack(raw)
        -- 256 groups: FF FF and 2048 bytes; then 44 groups: FF 2B and 352 bytes
        assert(#packed == 2 + 2048 + 2 + 352, #packed)
        assert(packed:sub(1, 2) == '\xff\xff' and packed:sub(2051, 2052) == '\xff\x2b')
        assert(sproto.unpack(packed) == raw)
        """);

    /// <summary>
    /// The fixed seed makes a failure repeatable. For each length a new share of zeros is drawn, so
    /// the inputs range from nearly all zeros to nearly none and reach the sparse groups as well as
    /// the raw runs. The 'and 0 or' form works because 0 counts as true in Lua. The expected
    /// padding is (8 - n % 8) % 8: 3 zeros for n = 13, and none for n = 16, where the outer
    /// remainder turns 8 into 0.
    /// </summary>
    [Fact]
    public void UnpackUndoesPackForAnyBytes() => Run("""
        math.randomseed(7)
        for n = 0, 200 do
          local zeros = math.random()
          local bytes = {}
          for i = 1, n do bytes[i] = math.random() < zeros and 0 or math.random(1, 255) end
          local raw = string.char(table.unpack(bytes))
          local back = sproto.unpack(sproto.pack(raw))
          assert(back == raw .. string.rep('\0', (8 - n % 8) % 8), 'length ' .. n)
        end
        """);

    /// <summary>
    /// FF 00 announces a single raw group, so 8 bytes must follow and only 2 do. The tag 03 has
    /// bits 0 and 1 set and so asks for two bytes, but one is left. The message lands in a
    /// single-quoted Lua string, so a new row must not contain an apostrophe.
    /// </summary>
    [Theory]
    [InlineData("FF", "no count after the 0xff tag at byte 1")]
    [InlineData("FF 00 01 02", "the 0xff run at byte 1 needs 8 bytes, 2 left")]
    [InlineData("03 01", "the group tag 0x03 needs more bytes than are left")]
    public void UnpackRaisesOnTruncatedData(string packed, string message) => Run($$"""
        fails('sproto.unpack: packed data truncated: {{message}}', sproto.unpack, unhex('{{packed}}'))
        fails("bad argument #1 to 'unpack' (string expected, got no value)", sproto.unpack)
        """);

    /// <summary>
    /// The rows reach a field by its skip slots. 04 00 01 00 01 00 01 00 00 00 has four slots:
    /// three skip one tag each, and the last, 00 00, is tag 3, kids. 07 00 skips (7 + 1) / 2 = 4
    /// tags and so reaches scores. Positions in messages count from 1 in the whole string, also
    /// inside nested structs: in the "byte 19" row, 10 header bytes, the 4-byte length of the data
    /// part and the 4-byte length of the item come first, so the item starts at byte 19. Messages
    /// here must not contain an apostrophe either.
    /// </summary>
    [Theory]
    [InlineData("", "sproto.decode: Person: message truncated: no header at byte 1")]
    [InlineData("01", "sproto.decode: Person: message truncated: no header at byte 1")]
    [InlineData("01 00", "sproto.decode: Person: message truncated: the header of 1 slots does not fit")]
    [InlineData("01 00 00 00", "sproto.decode: Person: message truncated: no length of the data part of tag 0 at byte 5")]
    [InlineData("01 00 00 00 09 00 00 00 41", "sproto.decode: Person: message truncated: the data part of tag 0 needs 9 bytes, 1 left")]
    [InlineData("01 00 04 00", "sproto.decode: Person.name: an inline value for a field that needs a data part")]
    [InlineData("02 00 01 00 00 00 03 00 00 00 01 02 03", "sproto.decode: Person.id: an integer of 3 bytes (4 or 8 expected)")]
    [InlineData("04 00 01 00 01 00 01 00 00 00 01 00 00 00 07", "sproto.decode: Person.kids: array truncated: no length of item 1")]
    [InlineData("04 00 01 00 01 00 01 00 00 00 04 00 00 00 01 00 00 00", "sproto.decode: Person.kids: array truncated: item 1 needs 1 bytes, 0 left")]
    [InlineData("04 00 01 00 01 00 01 00 00 00 05 00 00 00 01 00 00 00 07", "sproto.decode: Person: message truncated: no header at byte 19")]
    [InlineData("02 00 07 00 00 00 03 00 00 00 02 01 00", "sproto.decode: Person.scores: array items of 2 bytes")]
    [InlineData("02 00 07 00 00 00 04 00 00 00 04 01 00 00", "sproto.decode: Person.scores: array of 3 bytes is not a whole number of 4-byte items")]
    [InlineData("02 00 03 00 00 00 04 00 00 00 04 01 00 00", "sproto.decode: Person.ok: a boolean in a data part")]
    public void DecodeRaisesOnMalformedMessages(string bytes, string message) => Run($$"""
        local sp = sproto.parse [[
          .Person {
            name 0 : string
            id 1 : integer
            ok 2 : boolean
            kids 3 : *Person
            scores 4 : *integer
          }
        ]]
        fails('{{message}}', sp.decode, sp, 'Person', unhex('{{bytes}}'))
        """);

    /// <summary>
    /// Error paths start again at the name of the struct type: a bad name inside kids is reported
    /// as Person.name, whereas an array item that is itself wrong carries its index, as in
    /// Person.kids[2]. A map value needs its own key field; the table key 1 in the byid row does
    /// not stand in for the missing id. The fixed rows fail because the value times 100 does not
    /// fit 64 bits, or is not a number at all. Messages contain quotes, hence the [==[ ]==]
    /// brackets, and the value is built inside the function so that it is evaluated under pcall.
    /// </summary>
    [Theory]
    [InlineData("{ name = 5 }", "sproto.encode: Person.name: string expected, got number")]
    [InlineData("{ id = '5' }", "sproto.encode: Person.id: number expected, got string")]
    [InlineData("{ id = 1.5 }", "sproto.encode: Person.id: number has no integer representation")]
    [InlineData("{ ok = 1 }", "sproto.encode: Person.ok: boolean expected, got number")]
    [InlineData("{ kids = 'x' }", "sproto.encode: Person.kids: table (an array) expected, got string")]
    [InlineData("{ kids = { {}, 5 } }", "sproto.encode: Person.kids[2]: table expected, got number")]
    [InlineData("{ kids = { { name = {} } } }", "sproto.encode: Person.name: string expected, got table")]
    [InlineData("{ scores = { 1, nil, 3 } }", "sproto.encode: Person.scores[2]: nil in an array (a hole)")]
    [InlineData("{ scores = { 1, 2.5 } }", "sproto.encode: Person.scores[2]: number has no integer representation")]
    [InlineData("{ byid = { { name = 'x' } } }", "sproto.encode: Person.byid: map value without its key field 'id'")]
    [InlineData("{ byid = { 5 } }", "sproto.encode: Person.byid: map value (a table) expected, got number")]
    [InlineData("{ fixed = 2^70 }", "sproto.encode: Person.fixed: number out of range for its precision")]
    [InlineData("{ fixed = math.maxinteger }", "sproto.encode: Person.fixed: number out of range for its precision")]
    [InlineData("{ fixed = 0/0 }", "sproto.encode: Person.fixed: number out of range for its precision")]
    [InlineData("(function() local t = {} t.kids = { t } return t end)()", "sproto.encode: Person: table contains itself (a cycle)")]
    public void EncodeRaisesOnValuesThatDoNotFit(string value, string message) => Run($$"""
        local sp = sproto.parse [[
          .Person {
            name 0 : string
            id 1 : integer
            ok 2 : boolean
            kids 3 : *Person
            scores 4 : *integer
            byid 5 : *Person(id)
            fixed 6 : integer(2)
          }
        ]]
        fails([==[{{message}}]==], function() return sp:encode('Person', {{value}}) end)
        """);

    /// <summary>
    /// Methods are passed to fails unbound with sp as first argument, so the schema is argument 1
    /// and the type name argument 2. The depth cases sit just past the limit: t plus 100 inner
    /// tables make 101 levels, and the decoder gets a two-byte empty message wrapped 101 times,
    /// each wrapper being one slot and a length. Calling __gc by hand frees the schema while the
    /// script still holds the object; since Lua can run the same finalizer again later, a second
    /// run has to be harmless. The last checks anchor the pattern at the start, so the script
    /// position must come first.
    /// </summary>
    [Fact]
    public void EncodeAndDecodeCheckTheirArguments() => Run("""
        local sp = sproto.parse '.A { x 0 : integer }'
        fails("bad argument #2 to 'encode' (no type 'B' in the schema)", sp.encode, sp, 'B', {})
        fails("bad argument #3 to 'encode' (table expected, got nil)", sp.encode, sp, 'A')
        fails("bad argument #3 to 'decode' (string expected, got table)", sp.decode, sp, 'A', {})
        fails("bad argument #4 to 'decode' (initial position out of the string)", sp.decode, sp, 'A', '\0\0', 4)
        fails("bad argument #1 to 'encode' (sproto schema expected, got table)", core.encode, {}, 'A', {})
        fails("bad argument #1 to 'parse' (string expected, got nil)", sproto.parse)
        fails("bad argument #2 to 'querytype' (string expected, got number)", sp.exist_type, sp, 1)
        -- tables are read raw: no metamethod runs
        local guarded = setmetatable({ x = 1 }, { __index = function() error('metamethod ran') end })
        assert(hex(sp:encode('A', guarded)) == '01 00 04 00')
        -- a schema freed by hand is refused rather than used
        local c = sproto.parse('.A { x 0 : integer }').__core
        getmetatable(c).__gc(c)
        fails("bad argument #1 to 'encode' (sproto schema already collected)", core.encode, c, 'A', {})
        -- nesting is limited
        local deep = sproto.parse '.N { n 0 : N }'
        local t = {}
        local inner = t
        for _ = 1, 100 do inner.n = {}; inner = inner.n end
        fails('sproto.encode: N: structs nested deeper than 100', deep.encode, deep, 'N', t)
        local s = '\0\0'
        for _ = 1, 101 do s = '\1\0\0\0' .. string.pack('<I4', #s) .. s end
        fails('sproto.decode: N: structs nested deeper than 100', deep.decode, deep, 'N', s)
        -- the error is raised at the script's line
        local ok, err = pcall(function() sp:encode('A', { x = 'no' }) end)
        assert(err:match('^%[string "chunk"%]:%d+: sproto.encode: A.x: number expected, got string$'), err)
        ok, err = pcall(function() sp:pencode('A', { x = 'no' }) end)
        assert(err:match('^%[string "chunk"%]:%d+: sproto.encode'), err)
        """);

    [Theory]
    [InlineData(".A {\n  x 0 : Foo\n}", "sproto.parse: line 2: unknown type 'Foo' of field 'x' in 'A'")]
    [InlineData(".A {\n  x 0 : integer\n  y 0 : string\n}", "sproto.parse: line 3: tag 0 of field 'y' already used by 'x' in 'A'")]
    [InlineData(".A {\n  x 0 : integer\n  x 1 : string\n}", "sproto.parse: line 3: field 'x' defined twice in 'A'")]
    [InlineData(".A { }\n\n.A { }", "sproto.parse: line 3: type 'A' defined twice (first at line 1)")]
    [InlineData(".A {\n  x : integer\n}", "sproto.parse: line 2: tag of field 'x' expected, got ':'")]
    [InlineData(".A {\n  x 0 integer\n}", "sproto.parse: line 2: ':' expected, got 'integer'")]
    [InlineData(".A {\n  x 0 : integer\n", "sproto.parse: line 3: field name expected, got the end of the schema")]
    [InlineData(".A { x 40000 : integer }", "sproto.parse: line 1: tag of field 'x' 40000 out of range (0 to 32767)")]
    [InlineData(".A { x 0 : string(2) }", "sproto.parse: line 1: field 'x': (...) only follows integer (precision) or an array of a struct type (map key)")]
    [InlineData(".A { x 0 : integer(0) }", "sproto.parse: line 1: precision of field 'x' must be 1 to 18 decimals")]
    [InlineData(".A { x 0 : integer(k) }", "sproto.parse: line 1: precision (a number of decimals) expected for field 'x', got 'k'")]
    [InlineData(".A {\n x 0 : *B(nokey)\n}\n.B { id 0 : integer }", "sproto.parse: line 2: key 'nokey' of the map 'x' is not a field of 'B'")]
    [InlineData(".A { x 0 : *B(v) }\n.B { v 0 : double }", "sproto.parse: line 1: key 'v' of the map 'x' must be an integer, string or binary field")]
    [InlineData(".integer { }", "sproto.parse: line 1: 'integer' is a built-in type")]
    [InlineData(".A.B { }", "sproto.parse: line 1: type name 'A.B' must not contain '.'")]
    [InlineData("# c\n\nfoo 1 {\n  request Nope\n}", "sproto.parse: line 3: unknown request type 'Nope' of protocol 'foo'")]
    [InlineData("foo 1 { }\nbar 1 { }", "sproto.parse: line 2: tag 1 of protocol 'bar' already used by 'foo'")]
    [InlineData("foo 1 { }\nfoo 2 { }", "sproto.parse: line 2: protocol 'foo' defined twice (first at line 1)")]
    [InlineData("foo 1 {\n  request { }\n  request { }\n}", "sproto.parse: line 3: request of protocol 'foo' given twice")]
    [InlineData("foo 1 {\n  reply { }\n}", "sproto.parse: line 2: 'request' or 'response' expected, got 'reply'")]
    [InlineData("# comment\n$", "sproto.parse: line 2: unexpected character '$'")]
    [InlineData("{", "sproto.parse: line 1: a type (.Name { ... }) or a protocol (name tag { ... }) expected, got '{'")]
    public void ParseErrorsNameTheLine(string schema, string message) => Run($$"""
        local err = fails([==[{{message}}]==], sproto.parse, [==[{{schema}}]==])
        local ok, e = pcall(function() local sp = sproto.parse([==[{{schema}}]==]) end)
        assert(e:match('^%[string "chunk"%]:%d+: sproto.parse: line'), e)
        """);

    /// <summary>
    /// A type nested in a type of the same name is allowed, since the full names differ: A, A.A and
    /// so on down to 100 parts. The 30000 case needs the limit to stop the parser on the way down,
    /// because a .NET stack overflow ends the process instead of raising a Lua error. An inline
    /// request block counts as a level itself, so 100 types inside it make 101.
    /// </summary>
    [Fact]
    public void TypesNestDownToOneHundredLevelsAndDeeperSchemasFailWithTheLine() => Run("""
        local function nested(depth) return string.rep('.A { ', depth) .. string.rep('} ', depth) end
        assert(sproto.parse(nested(100)):exist_type(string.rep('A', 100, '.')))
        fails('sproto.parse: line 1: types nested deeper than 100', sproto.parse, nested(101))
        fails('sproto.parse: line 1: types nested deeper than 100', sproto.parse, nested(30000))
        fails('sproto.parse: line 1: types nested deeper than 100', sproto.parse, 'p 1 { request { ' .. nested(100) .. ' } }')
        """);

    /// <summary>
    /// The two Item types have different fields, which shows the one that was picked: with the
    /// top-level Item, id would be an unknown field and would not survive the round trip. The
    /// encode error confirms it by giving the full name, Outer.Item.id. A dotted name such as
    /// Outer.Item is looked up from the inside outwards as well and is found at the top level.
    /// </summary>
    [Fact]
    public void TypeNamesResolveFromTheInnermostScope() => Run("""
        local sp = sproto.parse [[
          .Item { kind 0 : string }
          .Outer {
            .Item { id 0 : integer }
            .Inner {
              a 0 : Item           # Outer.Item, the nearer one
              b 1 : Outer.Item
            }
            inner 0 : Inner
          }
        ]]
        same(sp:decode('Outer', sp:encode('Outer', { inner = { a = { id = 1 }, b = { id = 2 } } })),
          { inner = { a = { id = 1 }, b = { id = 2 } } })
        fails('sproto.encode: Outer.Item.id: number expected, got string', sp.encode, sp, 'Outer', { inner = { a = { id = 'x' } } })
        assert(sp:exist_type('Item') and sp:exist_type('Outer.Item') and sp:exist_type('Outer.Inner'))
        """);

    /// <summary>
    /// Covers four shapes of protocol: request and response (foobar), response only (foo), neither
    /// (bar), and an empty request with 'response nil' (blackhole). The package type is the header
    /// that the hosts put before a message: type carries the protocol tag of a request and is
    /// absent in a response, and session links the two. The hand-worked bytes of the host test
    /// depend on its tags 0 and 1.
    /// </summary>
    const string RpcSchema = """
        .package {
            type 0 : integer
            session 1 : integer
        }

        foobar 1 {
            request {
                what 0 : string
            }
            response {
                ok 0 : boolean
            }
        }

        foo 2 {
            response {
                ok 0 : boolean
            }
        }

        bar 3 {}

        blackhole 4 {
            request {}
            response nil
        }
        """;

    /// <summary>
    /// Header and body are joined before packing, so the groups of 8 run across the border: the
    /// request is 6 + 11 = 17 bytes in three groups, the response 6 + 4 = 10 bytes in two. The
    /// unpacked text ends in padding, and the body is found by the size that decoding the header
    /// gives. The server calls host() without a name and still reads the client's 'package' header,
    /// so that is the default. A session is used up by its first response, which is why dispatching
    /// the same bytes again fails.
    /// </summary>
    [Fact]
    public void RequestPackagesAreWorkedOutByHand() => Run($$"""
        local server = sproto.parse [[{{RpcSchema}}]]
        local client = sproto.parse [[{{RpcSchema}}]]
        local client_host = client:host 'package'
        local request = client_host:attach(client)
        local server_host = server:host()

        -- header { type = 1, session = 1 }: 02 00 | 04 00 | 04 00, both inline (1 + 1) * 2 = 4
        -- request { what = "foo" }:         01 00 | 00 00 | 03 00 00 00 66 6F 6F
        -- packed by groups of 8:
        --   02 00 04 00 04 00 01 00 -> bits 0, 2, 4, 6 -> 55 02 04 04 01
        --   00 00 03 00 00 00 66 6F -> bits 2, 6, 7    -> C4 03 66 6F
        --   6F (padding)            -> bit 0           -> 01 6F
        local req = request('foobar', { what = 'foo' }, 1)
        assert(hex(req) == '55 02 04 04 01 C4 03 66 6F 01 6F', hex(req))

        local kind, name, args, respond, session = server_host:dispatch(req)
        assert(kind == 'REQUEST' and name == 'foobar' and session == 1)
        same(args, { what = 'foo' })

        -- header { session = 1 }: 02 00 | 01 00 (skip type) | 04 00; response { ok = true }: 01 00 | 04 00
        --   02 00 01 00 04 00 01 00 -> bits 0, 2, 4, 6 -> 55 02 01 04 01
        --   04 00 (padding)         -> bit 0           -> 01 04
        local resp = respond({ ok = true })
        assert(hex(resp) == '55 02 01 04 01 01 04', hex(resp))

        local rkind, rsession, result = client_host:dispatch(resp)
        assert(rkind == 'RESPONSE' and rsession == 1)
        same(result, { ok = true })
        local err = fails('sproto: response for unknown session 1', client_host.dispatch, client_host, resp)
        """);

    /// <summary>
    /// Nil and an empty table mean different things here: args is nil when the protocol has no
    /// request type, but {} for blackhole's empty request, and the result is nil for 'response nil'
    /// but {} when a declared response has no fields set. The server handles session 11 before
    /// session 10, so the responders must keep their own session. In the misuse part, a header with
    /// type 99 is built by hand, since send accepts only known protocols, and '\0\0' is a header
    /// with no slots, thus neither request nor response.
    /// </summary>
    [Fact]
    public void HostsHandleEveryKindOfProtocol() => Run($$"""
        local s2c = sproto.parse [[{{RpcSchema}}]]
        local c2s = sproto.parse [[{{RpcSchema}}]]
        local client = s2c:host 'package'
        local send = client:attach(c2s)
        local server = c2s:host 'package'

        -- no session: no responder
        local kind, name, args, respond, session = server:dispatch(send('bar'))
        assert(kind == 'REQUEST' and name == 'bar' and args == nil and respond == nil and session == nil)

        -- a protocol without a request type, but with a response
        kind, name, args, respond, session = server:dispatch(send('foo', nil, 2))
        assert(name == 'foo' and args == nil and session == 2)
        local k, s, r = client:dispatch(respond({ ok = false }))
        assert(k == 'RESPONSE' and s == 2 and r.ok == false)

        -- response nil: the response is the header alone, and dispatch gives no table
        kind, name, args, respond = server:dispatch(send('blackhole', {}, 3))
        assert(name == 'blackhole')
        same(args, {})
        k, s, r = client:dispatch(respond())
        assert(k == 'RESPONSE' and s == 3 and r == nil)

        -- protocols by tag, sessions interleaved
        local a = send(1, { what = 'a' }, 10)
        local b = send('foobar', { what = 'b' }, 11)
        local _, _, argb, respb = server:dispatch(b)
        local _, _, arga, respa = server:dispatch(a)
        assert(arga.what == 'a' and argb.what == 'b')
        local _, sb, rb = client:dispatch(respb({ ok = true }))
        local _, sa, ra = client:dispatch(respa({}))
        assert(sb == 11 and rb.ok == true and sa == 10 and next(ra) == nil)

        -- misuse
        fails('sproto: no protocol nope', send, 'nope')
        fails('sproto: no package type', c2s.host, c2s, 'nothere')
        fails('sproto.encode: package.session: number expected, got string', send, 'foobar', {}, 'x')
        fails('sproto.encode: foobar.request.what: string expected, got number', send, 'foobar', { what = 1 }, 12)
        fails('sproto: request of unknown protocol tag 99', server.dispatch, server,
          sproto.pack(c2s:encode('package', { type = 99 })))
        fails('sproto: package with neither type nor session', server.dispatch, server, sproto.pack('\0\0'))
        fails('sproto.unpack: packed data truncated', server.dispatch, server, '\xff')
        """);

    /// <summary>
    /// These calls give the bare message, without package header and without packing: 01 00 | 00 00
    /// | 01 00 00 00 78 for what = 'x'. A protocol without the type in question encodes to an empty
    /// string and decodes to nil. core.protocol takes a name or a tag and returns name, tag,
    /// request type and response type; inline blocks get type names such as foobar.request. An
    /// unknown tag gives nil there, while request_encode raises an error for it.
    /// </summary>
    [Fact]
    public void RequestAndResponseMessagesWithoutHosts() => Run($$"""
        local sp = sproto.parse [[{{RpcSchema}}]]
        local s, tag = sp:request_encode('foobar', { what = 'x' })
        assert(tag == 1 and hex(s) == '01 00 00 00 01 00 00 00 78', hex(s))
        local t, name = sp:request_decode('foobar', s)
        assert(name == 'foobar' and t.what == 'x')
        s = sp:response_encode('foobar', { ok = true })
        assert(hex(s) == '01 00 04 00' and sp:response_decode('foobar', s).ok == true)
        assert(sp:request_encode('foo') == '' and sp:request_decode('foo', '') == nil)
        assert(sp:exist_proto('blackhole') and sp:response_encode('blackhole') == '')
        local pname, ptag, preq, presp = core.protocol(sp.__core, 'foobar')
        assert(pname == 'foobar' and ptag == 1 and preq == 'foobar.request' and presp == 'foobar.response')
        assert(core.protocol(sp.__core, 4) == 'blackhole' and select(4, core.protocol(sp.__core, 4)) == nil)
        assert(core.protocol(sp.__core, 42) == nil)
        fails('sproto: no protocol 42', sp.request_encode, sp, 42, {})
        """);

    /// <summary>
    /// Two collections are run because Lua calls finalizers in one cycle and frees the objects only
    /// in a later one; sp is created afterwards and has to work next to the dropped schemas.
    /// Clearing package.loaded makes require open both modules a second time. The new core must
    /// still accept sp.__core from the first opening, so a schema object may not be tied to the
    /// module table that created it. The expected bytes are one slot holding (1 + 1) * 2 = 4.
    /// </summary>
    [Fact]
    public void SchemaObjectsAreCollected() => Run("""
        for _ = 1, 200 do sproto.parse('.A { x 0 : integer }') end
        collectgarbage()
        collectgarbage()
        local sp = sproto.parse('.A { x 0 : integer }')
        package.loaded.sproto = nil
        package.loaded['sproto.core'] = nil
        local again = require 'sproto'
        assert(again.parse('.A { x 0 : integer }'):decode('A', sp:encode('A', { x = 7 })).x == 7)
        assert(require('sproto.core').encode(sp.__core, 'A', { x = 1 }) == '\1\0\4\0', 'schemas of an earlier require still work')
        """);
}
