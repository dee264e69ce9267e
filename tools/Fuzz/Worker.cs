namespace Zarvik.Fuzz;

/// <summary>The worker process's side: sets its target up, then runs every input it is sent and replies
/// with the outcome. It runs on a thread with a 1 MB stack, the size a phone gives threads other than the
/// main one, so unbounded recursion shows at a fraction of the depth an 8 MB main thread takes.</summary>
internal static class Worker
{
    const int StackSize = 1024 * 1024;

    public static int Run(FuzzTarget target) => OnWorkerStack(() => Loop(target));

    /// <summary>Runs <paramref name="work"/> on a thread with the worker's stack size and waits for it.</summary>
    public static T OnWorkerStack<T>(Func<T> work)
    {
        T result = default!;
        var thread = new Thread(() => result = work(), StackSize);
        thread.Start();
        thread.Join();
        return result;
    }

    static int Loop(FuzzTarget target)
    {
        try { target.Setup(); }
        catch (Exception e)
        {
            Console.Error.WriteLine($"the target {target.Name} cannot be set up: {e}");
            return 3;
        }
        using var input = Console.OpenStandardInput();
        using var output = Console.OpenStandardOutput();
        Console.SetOut(Console.Error); // standard output carries the replies: whatever a target prints goes elsewhere
        output.WriteByte(WorkerProtocol.Ready);
        output.Flush();
        while (WorkerProtocol.ReadFrame(input) is { } data)
        {
            var (outcome, message) = RunOne(target, data);
            WorkerProtocol.WriteReply(output, outcome, message);
        }
        return 0;
    }

    /// <summary>Runs one input in this process: the outcome and its message (for a crash, the exception with its stack).</summary>
    public static (Outcome, string) RunOne(FuzzTarget target, byte[] data)
    {
        try
        {
            target.Run(data);
            return (Outcome.Accepted, "");
        }
        catch (RejectedInput e)
        {
            return (Outcome.Rejected, e.Message);
        }
        catch (Exception e)
        {
            return (Outcome.Crashed, e.ToString());
        }
    }
}
