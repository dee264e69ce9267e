using System.Buffers.Binary;

namespace Zarvik.Fuzz;

/// <summary>Makes new inputs from the corpus: one to eight stacked byte-level mutations of one entry,
/// among them the target's tokens, splices of two entries and long repeats of a slice (deep nesting).
/// Half the time the target's own structured mutation is used instead, where it has one. The same seed gives
/// the same inputs.</summary>
internal sealed class Mutator(Random random, FuzzTarget target)
{
    readonly JsonMutator m_Json = new(random);
    readonly IReadOnlyList<byte[]> m_Dictionary = target.Dictionary;
    readonly int m_MaxLength = target.MaxInputLength;

    static readonly byte[] s_InterestingBytes = [0, 1, 0x7f, 0x80, 0xff, (byte)'0', (byte)'9', (byte)'{', (byte)'[', (byte)'"',
        (byte)'|', (byte)'\n', (byte)'\r', (byte)'.', (byte)':', (byte)'*', (byte)'\\', (byte)'-', (byte)'#', (byte)','];
    static readonly long[] s_InterestingInts = [0, 1, -1, 0x7f, 0x80, 0xff, 0x7fff, 0x8000, 0xffff, 0x7fffffff, int.MinValue,
        uint.MaxValue, long.MaxValue, long.MinValue, 1000, 4096];

    public byte[] Mutate(IReadOnlyList<byte[]> corpus)
    {
        var entry = corpus[random.Next(corpus.Count)];
        // Half the inputs keep the input's structure where the target knows it.
        if (random.Next(2) == 0 && target.MutateStructure(entry, m_Json) is { } mutated && mutated.Length <= m_MaxLength) return mutated;
        var data = new List<byte>(entry);
        int steps = 1 << random.Next(4);
        for (int i = 0; i < steps; i++) Step(data, corpus);
        if (data.Count > m_MaxLength) data.RemoveRange(m_MaxLength, data.Count - m_MaxLength);
        return data.ToArray();
    }

    void Step(List<byte> d, IReadOnlyList<byte[]> corpus)
    {
        switch (random.Next(13))
        {
            case 0 when d.Count > 0: // flip a bit
                var at = random.Next(d.Count);
                d[at] ^= (byte)(1 << random.Next(8));
                break;
            case 1 when d.Count > 0:
                d[random.Next(d.Count)] = s_InterestingBytes[random.Next(s_InterestingBytes.Length)];
                break;
            case 2 when d.Count > 0:
                d[random.Next(d.Count)] = (byte)random.Next(256);
                break;
            case 3 when d.Count > 1: // delete a slice
                var (start, length) = Slice(d.Count);
                d.RemoveRange(start, length);
                break;
            case 4: // insert random bytes
                var bytes = new byte[1 + random.Next(8)];
                random.NextBytes(bytes);
                d.InsertRange(random.Next(d.Count + 1), bytes);
                break;
            case 5 when d.Count > 0: // copy a slice elsewhere
                var (s, n) = Slice(d.Count);
                d.InsertRange(random.Next(d.Count + 1), d.GetRange(s, n));
                break;
            case 6 when d.Count > 0: // repeat a slice many times: nesting, long lists
                int rs = random.Next(d.Count), rn = 1 + random.Next(Math.Min(16, d.Count - rs));
                var slice = d.GetRange(rs, rn);
                int times = (int)Math.Min(Math.Pow(2, random.NextDouble() * 15), m_MaxLength / Math.Max(1, rn));
                var repeated = new List<byte>(slice.Count * times);
                for (int k = 0; k < times; k++) repeated.AddRange(slice);
                d.InsertRange(rs, repeated);
                break;
            case 7 when m_Dictionary.Count > 0:
                var token = m_Dictionary[random.Next(m_Dictionary.Count)];
                if (random.Next(3) == 0 || d.Count == 0) d.InsertRange(random.Next(d.Count + 1), token);
                else
                {
                    int o = random.Next(d.Count);
                    for (int k = 0; k < token.Length && o + k < d.Count; k++) d[o + k] = token[k];
                }
                break;
            case 8 when m_Dictionary.Count > 0: // a token repeated: deep nesting of the input's own syntax
                var t = m_Dictionary[random.Next(m_Dictionary.Count)];
                int count = (int)Math.Min(Math.Pow(2, random.NextDouble() * 15), m_MaxLength / Math.Max(1, t.Length));
                var run = new List<byte>(t.Length * count);
                for (int k = 0; k < count; k++) run.AddRange(t);
                d.InsertRange(random.Next(d.Count + 1), run);
                break;
            case 9: // splice with another entry
                var other = corpus[random.Next(corpus.Count)];
                int cut = random.Next(d.Count + 1), from = random.Next(other.Length + 1);
                d.RemoveRange(cut, d.Count - cut);
                d.AddRange(other.AsSpan(from).ToArray());
                break;
            case 10 when d.Count >= 8: // an interesting integer over 1, 2, 4 or 8 bytes
                int width = 1 << random.Next(4);
                int pos = random.Next(d.Count - width + 1);
                Span<byte> v = stackalloc byte[8];
                BinaryPrimitives.WriteInt64LittleEndian(v, s_InterestingInts[random.Next(s_InterestingInts.Length)]);
                for (int k = 0; k < width; k++) d[pos + k] = v[k];
                break;
            case 12 when d.Count > 0 && m_Dictionary.Count > 0: // a slice replaced by a token: a value of another kind
                var (ts, tn) = Slice(d.Count);
                d.RemoveRange(ts, tn);
                d.InsertRange(ts, m_Dictionary[random.Next(m_Dictionary.Count)]);
                break;
            case 11 when d.Count > 0: // cut short
                int keep = random.Next(d.Count);
                d.RemoveRange(keep, d.Count - keep);
                break;
        }
    }

    (int start, int length) Slice(int count)
    {
        int start = random.Next(count);
        int length = 1 + random.Next(Math.Min(count - start, 1 + random.Next(64)));
        return (start, length);
    }
}
