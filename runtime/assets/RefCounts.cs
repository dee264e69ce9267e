using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Zarvik.Runtime;

/// <summary>Reference counts held in the value records of a cache, changed where they lie instead of copied out and
/// written back.</summary>
internal static class RefCounts
{
    /// <summary>The count field of a record.</summary>
    public delegate ref int CountOf<T>(ref T record);

    /// <summary>Adds <paramref name="delta"/> to the count of the record under <paramref name="key"/> and gives the record
    /// as it is then; false (and the default record) when the cache holds nothing under that key.</summary>
    public static bool TryAdd<T>(Dictionary<string, T> cache, string key, int delta, CountOf<T> count, out T record) where T : struct
    {
        ref var held = ref CollectionsMarshal.GetValueRefOrNullRef(cache, key);
        if (Unsafe.IsNullRef(ref held))
        {
            record = default;
            return false;
        }
        count(ref held) += delta;
        record = held;
        return true;
    }
}
