namespace Zarvik.Fuzz;

/// <summary>Checks the harness itself, not a parser: the input "abort" ends the process as a stack
/// overflow would, "hang" never returns, "crash" throws an undocumented exception, "refuse" is refused,
/// anything else is accepted. Reached by name only, never part of a run of every target.</summary>
internal sealed class HarnessCheckTarget : FuzzTarget
{
    public override string Name => "harness-check";
    public override string Description => "the harness's own check: abort, hang, crash, refuse";

    public override void Run(byte[] input)
    {
        switch (System.Text.Encoding.UTF8.GetString(input).Trim())
        {
            case "abort": Environment.FailFast("harness check: abort"); break;
            case "hang": Thread.Sleep(Timeout.Infinite); break;
            case "crash": throw new IndexOutOfRangeException("harness check: crash");
            case "refuse": throw new RejectedInput("harness check: refused");
        }
    }
}
