using System.Security.Cryptography;
using KeraLua;

namespace Zarvik.Runtime;

/// <summary>
/// The built-in module <c>random</c>: seedable generators that give the same sequence for the same
/// seed on every machine (xoshiro256**, its state filled from the seed by splitmix64).
/// <code>
/// random.new([seed])    a new generator; without a seed, seeded from the system's entropy
/// g:value()             a float in [0, 1)
/// g:value(n)            an integer in [1, n]
/// g:value(m, n)         an integer in [m, n]
/// g:seed(s)             restarts g's sequence from seed s
/// random.value(...)     g:value(...) on the module's default generator, seeded from entropy
/// random.seed(s)        reseeds the default generator
/// </code>
/// Seeds and bounds are numbers with an exact integer value. A generator is a userdata holding its
/// 32-byte state, so it is freed with it.
/// </summary>
public static class RandomModule
{
    const string MetaKey = "zarvik.random.generator";
    const string DefaultKey = "zarvik.random.default";
    const int StateSize = 4 * sizeof(ulong);

    static readonly (string, HostFunction)[] s_Methods = [("value", MethodValue), ("seed", MethodSeed)];
    static readonly (string, HostFunction)[] s_Functions = [("new", New), ("value", DefaultValue), ("seed", DefaultSeed)];

    /// <summary>Opener for require: pushes the module table. Its functions raise a Lua error on a
    /// seed or bound that is not an integer, an empty interval, or a method called on a non-generator.</summary>
    public static readonly HostFunction Open = L =>
    {
        // Once per state, so generators made before a second require keep their methods.
        ModuleMetatables.Ensure(L, MetaKey, "random.generator", static L =>
        {
            HostFunctions.PushTable(L, s_Methods);
            L.SetField(-2, "__index");
        });
        NewGenerator(L, EntropySeed());
        L.SetField((int)LuaRegistry.Index, DefaultKey);
        HostFunctions.PushTable(L, s_Functions);
        return 1;
    };

    static int New(KeraLua.Lua L)
    {
        long seed = L.Type(1) <= LuaType.Nil ? EntropySeed() : IntegerArg(L, 1, 1, "new");
        NewGenerator(L, seed);
        return 1;
    }

    static unsafe int MethodValue(KeraLua.Lua L) => Value(L, Self(L, "value"), 2, L.GetTop(), "value");

    static unsafe int MethodSeed(KeraLua.Lua L)
    {
        Seed(Self(L, "seed"), IntegerArg(L, 2, 1, "seed"));
        return 0;
    }

    static unsafe int DefaultValue(KeraLua.Lua L)
    {
        int top = L.GetTop();
        // Stays on the stack while its state is used, so it cannot be collected meanwhile.
        L.GetField((int)LuaRegistry.Index, DefaultKey);
        return Value(L, (ulong*)L.ToUserData(-1), 1, top, "value");
    }

    static unsafe int DefaultSeed(KeraLua.Lua L)
    {
        long seed = IntegerArg(L, 1, 1, "seed");
        L.GetField((int)LuaRegistry.Index, DefaultKey);
        Seed((ulong*)L.ToUserData(-1), seed);
        return 0;
    }

    /// <summary>The value for the arguments first..last; argument numbers in errors count from first.</summary>
    static unsafe int Value(KeraLua.Lua L, ulong* state, int first, int last, string name)
    {
        switch (last - first + 1)
        {
            case 0:
                L.PushNumber((Next(state) >> 11) * (1.0 / (1UL << 53)));
                return 1;
            case 1:
                long n = IntegerArg(L, first, 1, name);
                if (n < 1) throw Bad(1, name, "interval is empty");
                L.PushInteger(Between(state, 1, n));
                return 1;
            case 2:
                long low = IntegerArg(L, first, 1, name), high = IntegerArg(L, first + 1, 2, name);
                if (low > high) throw Bad(2, name, "interval is empty");
                L.PushInteger(Between(state, low, high));
                return 1;
            default:
                throw new LuaHostException($"wrong number of arguments to '{name}'");
        }
    }

    /// <summary>Uniform in [low, high]: draws under the smallest covering bit mask until one fits,
    /// which is unbiased and the same on every machine.</summary>
    static unsafe long Between(ulong* state, long low, long high)
    {
        ulong range = (ulong)high - (ulong)low;
        ulong mask = range;
        mask |= mask >> 1; mask |= mask >> 2; mask |= mask >> 4;
        mask |= mask >> 8; mask |= mask >> 16; mask |= mask >> 32;
        ulong r;
        do r = Next(state) & mask; while (r > range);
        return (long)((ulong)low + r);
    }

    static unsafe ulong Next(ulong* s)
    {
        ulong result = ulong.RotateLeft(s[1] * 5, 7) * 9;
        ulong t = s[1] << 17;
        s[2] ^= s[0];
        s[3] ^= s[1];
        s[1] ^= s[2];
        s[0] ^= s[3];
        s[2] ^= t;
        s[3] = ulong.RotateLeft(s[3], 45);
        return result;
    }

    // splitmix64 never yields four zero words in a row, the one state xoshiro must avoid.
    static unsafe void Seed(ulong* s, long seed)
    {
        ulong x = (ulong)seed;
        for (int i = 0; i < 4; i++)
        {
            ulong z = x += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            s[i] = z ^ (z >> 31);
        }
    }

    static unsafe void NewGenerator(KeraLua.Lua L, long seed)
    {
        var state = (ulong*)L.NewUserData(StateSize);
        Seed(state, seed);
        ModuleMetatables.Apply(L, -1, MetaKey);
    }

    static unsafe ulong* Self(KeraLua.Lua L, string name)
    {
        if (ModuleMetatables.IsUserData(L, 1, MetaKey, StateSize)) return (ulong*)L.ToUserData(1);
        throw new LuaHostException($"calling '{name}' on bad self (random.generator expected, got {L.TypeName(1)})");
    }

    static long IntegerArg(KeraLua.Lua L, int index, int shown, string name)
    {
        if (!L.IsNumber(index)) throw Bad(shown, name, $"number expected, got {L.TypeName(index)}");
        return L.ToIntegerX(index) ?? throw Bad(shown, name, "number has no integer representation");
    }

    static long EntropySeed() => BitConverter.ToInt64(RandomNumberGenerator.GetBytes(sizeof(long)));

    static LuaHostException Bad(int index, string name, string problem) =>
        new($"bad argument #{index} to '{name}' ({problem})");
}
