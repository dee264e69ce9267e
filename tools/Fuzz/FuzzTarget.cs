namespace Zarvik.Fuzz;

/// <summary>
/// One parser of outside input under fuzzing. <see cref="Run"/> feeds it one input: it returns normally
/// when the parser accepted the input, throws <see cref="RejectedInput"/> when the parser refused it the
/// way it documents, and lets anything else escape: that is a crash.
/// </summary>
internal abstract class FuzzTarget
{
    /// <summary>The name on the command line and the seed folder's name under tests/fuzz.</summary>
    public abstract string Name { get; }

    /// <summary>One line saying what is fed to what.</summary>
    public abstract string Description { get; }

    /// <summary>Fragments the mutator inserts: the tokens of the input language.</summary>
    public virtual IReadOnlyList<byte[]> Dictionary => [];

    /// <summary>A mutation that knows the input's structure (JSON values, a bundle's assets), or null when it
    /// has none for this input: it gets the fuzzing past the syntax into what the reader does with the values.</summary>
    public virtual byte[]? MutateStructure(byte[] input, JsonMutator json) => null;

    /// <summary>The largest input worth trying.</summary>
    public virtual int MaxInputLength => 256 * 1024;

    /// <summary>Prepares the parser once per worker process (a Lua state, a schema).</summary>
    public virtual void Setup() { }

    /// <summary>Feeds one input; see the class comment for the outcomes.</summary>
    public abstract void Run(byte[] input);

    protected static IReadOnlyList<byte[]> Tokens(params string[] tokens) =>
        tokens.Select(System.Text.Encoding.UTF8.GetBytes).ToArray();
}

/// <summary>The parser refused the input with one of its documented failures; the message is its own.</summary>
internal sealed class RejectedInput(string message) : Exception(message);
