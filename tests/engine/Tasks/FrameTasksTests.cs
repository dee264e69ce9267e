/*
 * Checks how the world's task runner drives IEnumerator tasks: when they resume, how they are
 * disposed and what happens when they throw. Task bodies write to m_Trace as they run, and the
 * tests step the shell frame by frame and compare that trace. The order of its entries is
 * therefore the schedule under test.
 */
using System.Collections;
using Engine;
using Tests.Support;
using Xunit;

namespace Tests.Engine;

public class FrameTasksTests : IDisposable
{
    readonly ShellFixture m_Shell = new();
    readonly List<string> m_Trace = new();

    public void Dispose() => m_Shell.Dispose();

    /// <summary>A waitable that keeps the caller waiting for a number of its steps.</summary>
    sealed class Countdown(int steps, List<string> trace) : IEnumerator
    {
        public object? Current => null;
        /// <summary>
        /// With 3 steps the polls return true, true and false, so the third poll ends the wait.
        /// </summary>
        public bool MoveNext() { trace.Add("poll"); return --steps > 0; }
        public void Reset() { }
    }

    IEnumerator Inner()
    {
        m_Trace.Add("inner 1");
        yield return null;
        m_Trace.Add("inner 2");
    }

    IEnumerator Outer()
    {
        m_Trace.Add("outer 1");
        yield return null;
        m_Trace.Add("outer 2");
        yield return Inner();
        m_Trace.Add("outer 3");
        yield return new Countdown(3, m_Trace);
        m_Trace.Add("outer 4");
        bool open = false;
        m_Gate = () => open = true;
        yield return new WaitUntil(() => open);
        m_Trace.Add("outer 5");
    }

    /// <summary>
    /// Set only once Outer reaches its last wait, so a test must step past "outer 4" before calling
    /// it.
    /// </summary>
    Action? m_Gate;

    [Fact]
    public void Yields_decide_when_a_task_goes_on()
    {
        var task = m_Shell.World.Tasks.Start(Outer());
        Assert.Equal(["outer 1"], m_Trace); // the first step runs at once

        m_Shell.Frames(1); // nested task steps at once
        Assert.Equal(["outer 1", "outer 2", "inner 1"], m_Trace);

        m_Shell.Frames(1); // nested ends, outer resumes in the same step, waitable polled at once
        Assert.Equal(["outer 1", "outer 2", "inner 1", "inner 2", "outer 3", "poll"], m_Trace);

        // The first of the three polls happened in the frame before, so two more frames finish the
        // countdown.
        m_Shell.Frames(2); // polled once per frame until it says done
        Assert.Equal(["poll", "poll", "outer 4"], m_Trace[^3..]);

        m_Shell.Frames(3);
        Assert.Equal("outer 4", m_Trace[^1]);
        m_Gate!();
        m_Shell.Frames(1);
        Assert.Equal("outer 5", m_Trace[^1]);
        Assert.True(task.IsDone);
        Assert.Equal(0, m_Shell.World.Tasks.Count);
    }

    [Fact]
    public void A_disposed_task_stops_where_it_waits_and_runs_its_finally()
    {
        IEnumerator Waits()
        {
            try
            {
                m_Trace.Add("waiting");
                // The condition never holds, so only Dispose can end this task.
                yield return new WaitUntil(() => false);
                m_Trace.Add("never");
            }
            finally { m_Trace.Add("finally"); }
        }
        var task = m_Shell.World.Tasks.Start(Waits());
        m_Shell.Frames(2);
        task.Dispose();
        // Further frames after the disposal show that the task is not resumed.
        m_Shell.Frames(2);
        Assert.Equal(["waiting", "finally"], m_Trace);
        Assert.Equal(0, m_Shell.World.Tasks.Count);
    }

    [Fact]
    public void A_throwing_task_is_logged_and_ended()
    {
        IEnumerator Throws()
        {
            // Yielding first puts the throw inside a later frame instead of inside Start.
            yield return null;
            throw new InvalidOperationException("task broke");
        }
        var task = m_Shell.World.Tasks.Start(Throws());
        m_Shell.Frames(3);
        Assert.True(task.IsDone);
        Assert.Single(m_Shell.Logs.Texts(LogLevel.Error), t => t.Contains("task broke"));
    }
}
