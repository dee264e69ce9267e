using System.Diagnostics;
using System.Text;

namespace Zarvik.Fuzz;

/// <summary>The harness's side of one worker process: starts it, hands it inputs, and notices when it dies
/// (a process abort such as a stack overflow) or does not answer within the time limit (a hang).</summary>
internal sealed class WorkerProcess : IDisposable
{
    readonly Process m_Process;
    readonly Stream m_Input, m_Output;
    readonly StringBuilder m_Stderr = new();
    const int StderrKept = 4000;

    /// <summary>Starts a worker for the target; fails with InvalidOperationException when it cannot be set up.</summary>
    public WorkerProcess(string target, TimeSpan setupLimit)
    {
        var self = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(self)
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        // Run as "dotnet fuzz.dll" or as the fuzz executable itself.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(WorkerProcess).Assembly.Location);
        psi.ArgumentList.Add("worker");
        psi.ArgumentList.Add(target);
        // A worker that dies should do so quickly and quietly: no crash dump.
        psi.Environment["DOTNET_DbgEnableMiniDump"] = "0";
        m_Process = Process.Start(psi) ?? throw new InvalidOperationException("the worker process did not start");
        m_Process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            // The head says what happened ("Stack overflow.", the repeated frames); the rest is kept out.
            lock (m_Stderr)
                if (m_Stderr.Length < StderrKept) m_Stderr.AppendLine(e.Data);
        };
        m_Process.BeginErrorReadLine();
        m_Input = m_Process.StandardInput.BaseStream;
        m_Output = m_Process.StandardOutput.BaseStream;
        var ready = Task.Run(() => m_Output.ReadByte());
        if (!ready.Wait(setupLimit) || ready.Result != WorkerProtocol.Ready)
        {
            Kill();
            throw new InvalidOperationException($"the worker for {target} did not get ready: {Stderr()}");
        }
    }

    public enum Status { Answered, Died, TimedOut }

    /// <summary>Runs one input; after Died or TimedOut the worker is gone and a new one is needed.</summary>
    public (Status status, Outcome outcome, string message) Run(byte[] input, TimeSpan limit)
    {
        var reply = Task.Run(() =>
        {
            try
            {
                WorkerProtocol.WriteFrame(m_Input, input);
                return WorkerProtocol.ReadReply(m_Output);
            }
            catch (IOException)
            {
                return null;
            }
        });
        if (!reply.Wait(limit))
        {
            Kill();
            return (Status.TimedOut, Outcome.Crashed, $"no answer within {limit.TotalMilliseconds:0} ms");
        }
        if (reply.Result is not { } answer)
        {
            m_Process.WaitForExit(5000);
            var stderr = Stderr();
            return (Status.Died, Outcome.Crashed,
                $"the worker process died (exit status {(m_Process.HasExited ? m_Process.ExitCode : -1)}): {stderr.Split('\n')[0].Trim()}\n{stderr}");
        }
        return (Status.Answered, answer.Item1, answer.Item2);
    }

    string Stderr()
    {
        m_Process.WaitForExit(1000); // let the last lines arrive
        lock (m_Stderr) return m_Stderr.ToString();
    }

    void Kill()
    {
        try { m_Process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { /* already gone */ }
        m_Process.WaitForExit(5000);
    }

    public void Dispose()
    {
        try { m_Input.Close(); }
        catch (IOException) { /* the worker is gone */ }
        if (!m_Process.WaitForExit(5000)) Kill();
        m_Process.Dispose();
    }
}
