/*
 * Walks a Lua value recursively and writes it as JSON into a byte buffer that Run returns as an
 * array. Value writes scalars itself and passes tables to Table, which guards against depth and
 * cycles, decides between array and object, and hands over to Array or Object; these call Value
 * again for each item. The walk shares the output, the current depth and the set of tables being
 * written. Values that JSON can't hold raise LuaHostException and abandon the walk midway, so an
 * encoder serves one run.
 */
using System.Globalization;
using System.Text;
using System.Text.Unicode;
using KeraLua;

namespace Zarvik.Runtime;

// Lua values to JSON text.
public static partial class RapidJsonModule
{
    sealed class Encoder(KeraLua.Lua L, bool pretty, bool sortKeys)
    {
        static readonly byte[] s_Hex = "0123456789ABCDEF"u8.ToArray();

        readonly Bytes m_Out = new();
        /// <summary>
        /// Addresses of the tables on the path from the root to the current one. Only these matter
        /// for cycles, so a table that appears twice side by side is written twice.
        /// </summary>
        readonly HashSet<IntPtr> m_Open = new();
        /// <summary>
        /// Number of tables being written; it drives both the nesting limit and the indentation.
        /// </summary>
        int m_Depth;

        public byte[] Run(int index)
        {
            Value(index);
            return m_Out.ToArray();
        }

        /// <summary>
        /// Needs an absolute stack index: writing a table pushes more values and keeps using the
        /// same index, which would drift if it were relative to the top. Callers pass 1 or the
        /// current top.
        /// </summary>
        void Value(int index)
        {
            switch (L.Type(index))
            {
                case LuaType.None or LuaType.Nil: m_Out.AddAscii("null"); break;
                case LuaType.Boolean: m_Out.AddAscii(L.ToBoolean(index) ? "true" : "false"); break;
                case LuaType.Number:
                    m_Out.AddAscii(L.IsInteger(index)
                        ? L.ToIntegerX(index)!.Value.ToString(CultureInfo.InvariantCulture)
                        : FormatDouble(L.ToNumber(index)));
                    break;
                case LuaType.String: String(L.ToBuffer(index, false)); break;
                case LuaType.LightUserData:
                    var pointer = L.ToUserData(index);
                    if (pointer != s_Null && pointer != IntPtr.Zero) throw new LuaHostException("rapidjson.encode: cannot encode a light userdata other than rapidjson.null");
                    m_Out.AddAscii("null");
                    break;
                case LuaType.Table: Table(index); break;
                default: throw new LuaHostException($"rapidjson.encode: cannot encode a {L.TypeName(index)}");
            }
        }

        void String(byte[] text)
        {
            // Checking the whole string first lets the loop work byte by byte: in valid UTF-8, the
            // bytes of multi-byte characters are all 0x80 or above and can't be mistaken for a
            // quote, backslash or control character.
            if (!Utf8.IsValid(text)) throw new LuaHostException("rapidjson.encode: string is not valid UTF-8");
            m_Out.Add((byte)'"');
            // Start of the run not yet written. Bytes that need no escape are only skipped over,
            // then copied together before the next escape or at the end.
            int plain = 0;
            for (int i = 0; i < text.Length; i++)
            {
                byte b = text[i];
                if (b >= 0x20 && b != '"' && b != '\\') continue;
                m_Out.Add(text.AsSpan(plain, i - plain));
                plain = i + 1;
                m_Out.Add((byte)'\\');
                switch (b)
                {
                    case (byte)'"' or (byte)'\\': m_Out.Add(b); break;
                    case (byte)'\b': m_Out.Add((byte)'b'); break;
                    case (byte)'\f': m_Out.Add((byte)'f'); break;
                    case (byte)'\n': m_Out.Add((byte)'n'); break;
                    case (byte)'\r': m_Out.Add((byte)'r'); break;
                    case (byte)'\t': m_Out.Add((byte)'t'); break;
                    default:
                        m_Out.AddAscii("u00");
                        m_Out.Add(s_Hex[b >> 4]);
                        m_Out.Add(s_Hex[b & 15]);
                        break;
                }
            }
            m_Out.Add(text.AsSpan(plain));
            m_Out.Add((byte)'"');
        }

        void NewLine()
        {
            if (!pretty) return;
            m_Out.Add((byte)'\n');
            for (int i = 0; i < m_Depth; i++) m_Out.AddAscii("    ");
        }

        void Table(int index)
        {
            if (m_Depth >= MaxDepth) throw new LuaHostException($"rapidjson.encode: tables nested deeper than {MaxDepth}");
            if (!L.CheckStack(4)) throw new LuaHostException("rapidjson.encode: tables nested too deep for the Lua stack");
            var self = L.ToPointer(index);
            if (!m_Open.Add(self)) throw new LuaHostException("rapidjson.encode: table contains itself (a cycle)");
            m_Depth++;

            var kind = JsonType(L, index);
            long length = 0;
            // The mark decides even if the table has other keys, which are then left out; an item
            // that is nil inside the length is written as null.
            if (kind == "array") length = L.RawLen(index);
            else if (kind != "object")
            {
                // An array when the keys are exactly 1..n.
                long count = 0, max = 0;
                bool other = false;
                L.PushNil();
                while (L.Next(index))
                {
                    // Table keys are distinct, so when all are integers from 1 up, count equals
                    // max exactly if none is missing. Keys 1, 2, 3 give 3 and 3, an array; keys 1
                    // and 3 give 2 and 3, an object.
                    if (L.IsInteger(-2) && L.ToIntegerX(-2) is long k && k >= 1)
                    {
                        count++;
                        max = Math.Max(max, k);
                        // Drops the value but keeps the key, which Next needs to continue.
                        L.Pop(1);
                    }
                    else
                    {
                        other = true;
                        // Leaving early, so the key must go too; a finished traversal removes it
                        // by itself.
                        L.Pop(2);
                        break;
                    }
                }
                if (!other && count > 0 && count == max)
                {
                    kind = "array";
                    length = count;
                }
            }

            if (kind == "array") Array(index, length);
            else Object(index);

            m_Depth--;
            // Once closed, the table may appear again elsewhere in the value without counting as a
            // cycle.
            m_Open.Remove(self);
        }

        void Array(int index, long length)
        {
            m_Out.Add((byte)'[');
            for (long i = 1; i <= length; i++)
            {
                if (i > 1) m_Out.Add((byte)',');
                NewLine();
                L.RawGetInteger(index, i);
                Value(L.GetTop());
                L.Pop(1);
            }
            // The closing bracket belongs one level further out than the items, so the depth is
            // lowered for this line break only. An empty array gets no break and stays [].
            m_Depth--;
            if (length > 0) NewLine();
            m_Depth++;
            m_Out.Add((byte)']');
        }

        /// <summary>A key of an object: its text, and how to push it again to read its value.</summary>
        readonly record struct Key(byte[] Text, KeyKind Kind, long Integer, double Number);

        enum KeyKind { String, Integer, Float }

        void Object(int index)
        {
            // The keys are collected before anything is written, so they can be sorted, and the
            // traversal is over before the values are visited.
            var keys = new List<Key>();
            L.PushNil();
            while (L.Next(index))
            {
                // Keys are never converted in place (lua_tolstring on a number key would break next).
                switch (L.Type(-2))
                {
                    case LuaType.String:
                        var text = L.ToBuffer(-2, false);
                        keys.Add(new Key(text, KeyKind.String, 0, 0));
                        break;
                    case LuaType.Number when L.IsInteger(-2):
                        long integer = L.ToIntegerX(-2)!.Value;
                        keys.Add(new Key(Encoding.ASCII.GetBytes(integer.ToString(CultureInfo.InvariantCulture)), KeyKind.Integer, integer, 0));
                        break;
                    case LuaType.Number:
                        double number = L.ToNumber(-2);
                        keys.Add(new Key(Encoding.ASCII.GetBytes(FormatDouble(number)), KeyKind.Float, 0, number));
                        break;
                    default:
                        throw new LuaHostException($"rapidjson.encode: object keys must be strings or numbers, not {L.TypeName(-2)}");
                }
                L.Pop(1);
            }
            // Compares unsigned bytes, not numbers or culture rules, so the key 10 comes before 9.
            if (sortKeys) keys.Sort((a, b) => a.Text.AsSpan().SequenceCompareTo(b.Text));

            m_Out.Add((byte)'{');
            bool first = true;
            foreach (var key in keys)
            {
                if (!first) m_Out.Add((byte)',');
                first = false;
                NewLine();
                String(key.Text);
                m_Out.Add((byte)':');
                if (pretty) m_Out.Add((byte)' ');
                // Pushes the key back with its own type, because the text alone is ambiguous: the
                // integer 1 and the string "1" are separate entries that are written alike.
                switch (key.Kind)
                {
                    case KeyKind.String: L.PushBuffer(key.Text); break;
                    case KeyKind.Integer: L.PushInteger(key.Integer); break;
                    default: L.PushNumber(key.Number); break;
                }
                // Replaces the pushed key with its value without running metamethods, so the
                // single Pop below restores the stack.
                L.RawGet(index);
                Value(L.GetTop());
                L.Pop(1);
            }
            m_Depth--;
            if (keys.Count > 0) NewLine();
            m_Depth++;
            m_Out.Add((byte)'}');
        }
    }
}
