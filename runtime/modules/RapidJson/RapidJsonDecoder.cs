/*
 * Parses a JSON byte array in a single forward pass by recursive descent and leaves the resulting
 * Lua value on the stack. Run skips white space, lets Value choose a parser from the first byte,
 * then insists that nothing but white space follows. Object and Array call back into Value for
 * their contents. All the parsers share one read position, and strings also share a scratch
 * buffer. Malformed input throws JsonSyntaxException with a byte offset, possibly leaving
 * half-built tables on the Lua stack, which DecodeText removes by restoring the earlier top.
 */
using System.Globalization;
using System.Text;

namespace Zarvik.Runtime;

// JSON text to Lua values.
public static partial class RapidJsonModule
{
    /// <summary>Malformed JSON; the message names the byte offset.</summary>
    sealed class JsonSyntaxException(string message) : Exception(message);

    sealed class Decoder(KeraLua.Lua L, byte[] text)
    {
        readonly Bytes m_Scratch = new();
        /// <summary>
        /// Index of the next unread byte. It only moves forward, and may equal text.Length, so
        /// reads are preceded by a bounds check here or in the caller.
        /// </summary>
        int m_Pos;

        public void Run()
        {
            SkipSpace();
            if (m_Pos == text.Length) throw Error("empty document (no JSON value)", m_Pos);
            Value(0);
            SkipSpace();
            if (m_Pos != text.Length) throw Error("unexpected text after the JSON value", m_Pos);
        }

        static JsonSyntaxException Error(string problem, int offset) => new($"{problem} at byte offset {offset}");

        void SkipSpace()
        {
            while (m_Pos < text.Length && text[m_Pos] is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r') m_Pos++;
        }

        /// <summary>Pushes the value at the current position; <paramref name="depth"/> containers enclose it.</summary>
        void Value(int depth)
        {
            if (m_Pos == text.Length) throw Error("unexpected end of text, a value expected", m_Pos);
            // One byte is enough to tell the kinds apart. Every branch that returns has pushed
            // exactly one Lua value, which Object and Array rely on when they store it.
            switch (text[m_Pos])
            {
                case (byte)'{': Object(depth + 1); break;
                case (byte)'[': Array(depth + 1); break;
                case (byte)'"': L.PushBuffer(String()); break;
                case (byte)'t': Literal("true"u8); L.PushBoolean(true); break;
                case (byte)'f': Literal("false"u8); L.PushBoolean(false); break;
                // JSON null becomes a light userdata rather than nil, because storing nil in a Lua
                // table would drop the entry and leave holes in arrays.
                case (byte)'n': Literal("null"u8); L.PushLightUserData(s_Null); break;
                case (byte)'-' or (>= (byte)'0' and <= (byte)'9'): Number(); break;
                default: throw Error("invalid value", m_Pos);
            }
        }

        void Literal(ReadOnlySpan<byte> word)
        {
            if (!text.AsSpan(m_Pos).StartsWith(word)) throw Error("invalid value", m_Pos);
            m_Pos += word.Length;
        }

        /// <summary>
        /// Starts either kind of container: pushes its marked table and steps past the bracket. The
        /// depth includes the container being opened, so 1000 nested levels pass and the 1001st
        /// fails. Stack room is reserved before anything is pushed, since each open level keeps its
        /// table, and for objects a key, on the Lua stack while its contents are parsed.
        /// </summary>
        void Open(int depth, string key)
        {
            if (depth > MaxDepth) throw Error($"arrays and objects nested deeper than {MaxDepth}", m_Pos);
            if (!L.CheckStack(4)) throw Error("arrays and objects nested too deep for the Lua stack", m_Pos);
            L.NewTable();
            ModuleMetatables.Apply(L, -1, key);
            m_Pos++;
            SkipSpace();
        }

        void Object(int depth)
        {
            Open(depth, ObjectKey);
            // An absolute index, because the key and value pushed later would shift a relative
            // one.
            int table = L.GetTop();
            if (m_Pos < text.Length && text[m_Pos] == '}')
            {
                m_Pos++;
                return;
            }
            while (true)
            {
                SkipSpace();
                if (m_Pos == text.Length || text[m_Pos] != '"') throw Error("object key (a string) expected", m_Pos);
                L.PushBuffer(String());
                SkipSpace();
                if (m_Pos == text.Length || text[m_Pos] != ':') throw Error("':' expected after the object key", m_Pos);
                m_Pos++;
                SkipSpace();
                Value(depth);
                // Pops both key and value, leaving the table on top again for the next member or
                // the caller. A repeated key simply overwrites the earlier entry.
                L.RawSet(table);
                SkipSpace();
                // A comma leads back to the key check, so a trailing comma as in {"a":1,} is
                // rejected there: the closing brace is not a quote.
                if (m_Pos < text.Length && text[m_Pos] == ',') { m_Pos++; continue; }
                if (m_Pos < text.Length && text[m_Pos] == '}') { m_Pos++; return; }
                throw Error("',' or '}' expected in object", m_Pos);
            }
        }

        void Array(int depth)
        {
            Open(depth, ArrayKey);
            int table = L.GetTop();
            if (m_Pos < text.Length && text[m_Pos] == ']')
            {
                m_Pos++;
                return;
            }
            for (long i = 1; ; i++)
            {
                SkipSpace();
                Value(depth);
                L.RawSetInteger(table, i);
                SkipSpace();
                // After a comma the loop demands another value, so [1,] fails in Value on the
                // closing bracket.
                if (m_Pos < text.Length && text[m_Pos] == ',') { m_Pos++; continue; }
                if (m_Pos < text.Length && text[m_Pos] == ']') { m_Pos++; return; }
                throw Error("',' or ']' expected in array", m_Pos);
            }
        }

        /// <summary>The string starting at the current position (its opening quote), unescaped.</summary>
        byte[] String()
        {
            int open = m_Pos++;
            // The buffer is reused for each string and key. That works because no nested value is
            // parsed while a string is being read, and the result is a copy.
            m_Scratch.Clear();
            while (true)
            {
                // Copies a run of plain ASCII in one go. The run stops at a quote, a backslash, a
                // control character, a byte from 0x80 up or the end of the text, and the code
                // below handles each of these.
                int plain = m_Pos;
                while (m_Pos < text.Length && text[m_Pos] is >= 0x20 and < 0x80 and not (byte)'"' and not (byte)'\\') m_Pos++;
                m_Scratch.Add(text.AsSpan(plain, m_Pos - plain));
                if (m_Pos == text.Length) throw Error($"unterminated string (opened at byte offset {open})", m_Pos);
                byte b = text[m_Pos];
                if (b == '"')
                {
                    m_Pos++;
                    return m_Scratch.ToArray();
                }
                if (b < 0x20) throw Error("control character in string", m_Pos);
                if (b == '\\') Escape();
                else Utf8Sequence();
            }
        }

        void Escape()
        {
            // Remembers the backslash, so errors point to the start of the escape rather than to
            // the digit that failed.
            int at = m_Pos++;
            if (m_Pos == text.Length) throw Error("unterminated string", m_Pos);
            byte c = text[m_Pos++];
            switch (c)
            {
                case (byte)'"' or (byte)'\\' or (byte)'/': m_Scratch.Add(c); return;
                case (byte)'b': m_Scratch.Add((byte)'\b'); return;
                case (byte)'f': m_Scratch.Add((byte)'\f'); return;
                case (byte)'n': m_Scratch.Add((byte)'\n'); return;
                case (byte)'r': m_Scratch.Add((byte)'\r'); return;
                case (byte)'t': m_Scratch.Add((byte)'\t'); return;
                case (byte)'u': break;
                default: throw Error("invalid escape in string", at);
            }
            int code = Hex4(at);
            // A low surrogate is valid only as the second half of a pair, and the branch below
            // consumes those, so one met here stands alone.
            if (code is >= 0xDC00 and <= 0xDFFF) throw Error("lone low surrogate in string", at);
            if (code is >= 0xD800 and <= 0xDBFF)
            {
                if (m_Pos + 1 >= text.Length || text[m_Pos] != '\\' || text[m_Pos + 1] != 'u')
                    throw Error("high surrogate not followed by a low surrogate in string", at);
                int second = m_Pos;
                m_Pos += 2;
                int low = Hex4(second);
                if (low is < 0xDC00 or > 0xDFFF) throw Error("high surrogate not followed by a low surrogate in string", at);
                code = 0x10000 + ((code - 0xD800) << 10) + (low - 0xDC00);
            }
            Span<byte> utf8 = stackalloc byte[4];
            // The Rune constructor throws on surrogates, which the checks above have ruled out.
            // Four bytes hold the longest UTF-8 form.
            new Rune(code).TryEncodeToUtf8(utf8, out int written);
            m_Scratch.Add(utf8[..written]);
        }

        int Hex4(int at)
        {
            // Checked once up front, so the loop can read four bytes without further bounds
            // checks.
            if (text.Length - m_Pos < 4) throw Error("invalid \\u escape in string", at);
            int code = 0;
            for (int i = 0; i < 4; i++)
            {
                int digit = HexDigit(text[m_Pos++]);
                if (digit < 0) throw Error("invalid \\u escape in string", at);
                code = code * 16 + digit;
            }
            return code;
        }

        static int HexDigit(byte c) => c switch
        {
            >= (byte)'0' and <= (byte)'9' => c - '0',
            >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
            >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
            _ => -1,
        };

        /// <summary>Copies one multi-byte UTF-8 sequence, checking it is well formed (no overlong
        /// forms, surrogates or code points above U+10FFFF).</summary>
        void Utf8Sequence()
        {
            int at = m_Pos;
            byte lead = text[at];
            int length;
            byte low = 0x80, high = 0xBF;
            // The lead byte sets the length and, for some leads, a narrower range for the second
            // byte. After 0xE0 it starts at 0xA0 and after 0xF0 at 0x90, which excludes overlong
            // forms; after 0xED it ends at 0x9F, which excludes surrogates; after 0xF4 it ends at
            // 0x8F, which keeps to U+10FFFF. Leads 0x80 to 0xC1 and above 0xF4 are never valid.
            switch (lead)
            {
                case >= 0xC2 and <= 0xDF: length = 2; break;
                case 0xE0: length = 3; low = 0xA0; break;
                case 0xED: length = 3; high = 0x9F; break;
                case >= 0xE1 and <= 0xEF: length = 3; break;
                case 0xF0: length = 4; low = 0x90; break;
                case >= 0xF1 and <= 0xF3: length = 4; break;
                case 0xF4: length = 4; high = 0x8F; break;
                default: throw Error("invalid UTF-8 in string", at);
            }
            if (text.Length - at < length) throw Error("invalid UTF-8 in string", at);
            for (int i = 1; i < length; i++)
            {
                byte b = text[at + i];
                if (b < low || b > high) throw Error("invalid UTF-8 in string", at);
                // The narrowed range applies to the second byte only; later ones may be anything
                // from 0x80 to 0xBF.
                low = 0x80;
                high = 0xBF;
            }
            m_Scratch.Add(text.AsSpan(at, length));
            m_Pos += length;
        }

        void Number()
        {
            int start = m_Pos;
            bool integral = true;
            if (text[m_Pos] == '-') m_Pos++;
            // Takes just one leading zero. In 01 the 1 stays unread, and the caller rejects it as
            // unexpected text or a missing comma or bracket.
            if (m_Pos < text.Length && text[m_Pos] == '0') m_Pos++;
            else if (m_Pos < text.Length && text[m_Pos] is >= (byte)'1' and <= (byte)'9') Digits();
            else throw Error("invalid number", start);
            if (m_Pos < text.Length && text[m_Pos] == '.')
            {
                integral = false;
                m_Pos++;
                if (!Digits()) throw Error("invalid number (digits expected after '.')", start);
            }
            if (m_Pos < text.Length && text[m_Pos] is (byte)'e' or (byte)'E')
            {
                integral = false;
                m_Pos++;
                if (m_Pos < text.Length && text[m_Pos] is (byte)'+' or (byte)'-') m_Pos++;
                if (!Digits()) throw Error("invalid number (digits expected in the exponent)", start);
            }
            var span = text.AsSpan(start, m_Pos - start);
            // Fails when the integer doesn't fit in 64 bits, so 9223372036854775808 falls through
            // and becomes a float.
            if (integral && long.TryParse(span, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long integer))
            {
                L.PushInteger(integer);
                return;
            }
            double number = double.Parse(span, NumberStyles.Float, CultureInfo.InvariantCulture);
            // Parsing a value such as 1e999 gives infinity instead of throwing, so overflow has to
            // be caught here.
            if (!double.IsFinite(number)) throw Error("number too large for a double", start);
            L.PushNumber(number);
        }

        /// <summary>
        /// Tells whether at least one digit was consumed, which the fraction and the exponent
        /// require.
        /// </summary>
        bool Digits()
        {
            int start = m_Pos;
            while (m_Pos < text.Length && text[m_Pos] is >= (byte)'0' and <= (byte)'9') m_Pos++;
            return m_Pos > start;
        }
    }
}
