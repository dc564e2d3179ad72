/*
 * Checks how tasks written as C# iterators are started, resumed, stopped and failed by the frame
 * loop. Tests create a Probe as owner and step the host once, so tasks start in frame 1; StartTask
 * runs the body up to its first yield and later steps drive the rest. Routines append entries,
 * mostly name@frame, to the shared trace list, whose order and frame numbers the assertions
 * compare. The iterators at the end supply tasks that throw, finish after n frames or run until
 * stopped.
 */
using Engine.Tasks;
using Engine.Testing;
using Engine.Time;

namespace Engine.Tests.Tasks;

public sealed class FrameTaskTests : IDisposable
{
    private readonly TestHost host = new();
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the trace starts empty and the
    /// frame count starts over with the new host.
    /// </summary>
    private readonly List<string> trace = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Each_yield_kind_resumes_when_its_wait_is_over()
    {
        var owner = host.CreateObject("owner").AddComponent<Probe>();
        host.Step();
        // The body runs up to its first yield inside this call, which is why "begin" carries frame
        // 1 without a further step.
        owner.StartTask(Routine());
        Assert.Equal(["begin@1"], trace);

        host.Step(); // frame 2: after "yield null", then at the end of the same frame
        Assert.Equal(["begin@1", "next@2", "end-of-frame@2"], trace);

        // The wait begins at the end of frame 2. Frames 3 and 4 add 0.25 s each, and the 0.1 s of
        // frame 5 completes the 0.6 s, hence "after-wait@5".
        host.Step(0.25);
        host.Step(0.25); // 0.5 s since the wait began: not yet (the wait is 0.6 s)
        Assert.DoesNotContain(trace, t => t.StartsWith("after-wait", StringComparison.Ordinal));
        host.Step(0.1);
        Assert.Equal("after-wait@5", trace[^1]);

        FrameTask Routine()
        {
            trace.Add($"begin@{Clock.FrameCount}");
            yield return null;
            trace.Add($"next@{Clock.FrameCount}");
            yield return WaitEndOfFrame.Instance;
            trace.Add($"end-of-frame@{Clock.FrameCount}");
            yield return new WaitSeconds(0.6f);
            trace.Add($"after-wait@{Clock.FrameCount}");
        }
    }

    /// <summary>
    /// Yielding an iterator runs it as a child of the same task. Inner starts within StartTask in
    /// frame 1, and when it ends in frame 2 Outer continues without losing a frame.
    /// </summary>
    [Fact]
    public void A_nested_task_runs_at_once_and_its_caller_resumes_in_the_frame_it_ends()
    {
        var owner = host.CreateObject("owner").AddComponent<Probe>();
        host.Step();
        var handle = owner.StartTask(Outer());
        Assert.Equal(["outer-begin@1", "inner-begin@1"], trace);
        host.Step();
        Assert.Equal(["outer-begin@1", "inner-begin@1", "inner-end@2", "outer-end@2"], trace);
        Assert.False(handle.IsRunning);

        FrameTask Outer()
        {
            trace.Add($"outer-begin@{Clock.FrameCount}");
            yield return Inner();
            trace.Add($"outer-end@{Clock.FrameCount}");
        }

        FrameTask Inner()
        {
            trace.Add($"inner-begin@{Clock.FrameCount}");
            yield return null;
            trace.Add($"inner-end@{Clock.FrameCount}");
        }
    }

    [Fact]
    public void A_task_waiting_on_a_running_task_resumes_after_that_one_ends()
    {
        var owner = host.CreateObject("owner").AddComponent<Probe>();
        host.Step();
        // Frames(3) suspends in frame 1 and resumes in frames 2, 3 and 4, so it ends in frame 4.
        var slow = owner.StartTask(Frames(3, "slow"));
        owner.StartTask(WaitFor(slow));
        host.StepFrames(3);
        // Started after the task it waits on, the waiter resumes in the same frame that one ends.
        Assert.Equal(["slow-done@4", "waiter@4"], trace);

        FrameTask WaitFor(TaskHandle h)
        {
            yield return h;
            trace.Add($"waiter@{Clock.FrameCount}");
        }
    }

    [Fact]
    public void Stopping_or_destroying_the_owner_ends_its_tasks_and_runs_their_finally_blocks()
    {
        var a = host.CreateObject("a").AddComponent<Probe>();
        var b = host.CreateObject("b").AddComponent<Probe>();
        host.Step();
        var ta = a.StartTask(Forever("a"));
        var tb = b.StartTask(Forever("b"));
        // Neither loop ends by itself, so both finally entries must come from the stop and the
        // destruction. The two frames stepped afterwards would expose a finally block that ran
        // twice.
        a.StopAllTasks();
        Engine.Scenes.SceneComponent.DestroyNow(b);
        host.StepFrames(2);
        Assert.False(ta.IsRunning);
        Assert.False(tb.IsRunning);
        Assert.Equal(["a-finally", "b-finally"], trace);
    }

    [Fact]
    public void A_failing_task_is_logged_and_stopped_while_the_loop_goes_on()
    {
        var owner = host.CreateObject("owner").AddComponent<Probe>();
        host.Step();
        // Started ahead of the good task, this one throws in frame 2; "good-done@3" shows that the
        // loop still reached the other task in that frame and the next.
        var bad = owner.StartTask(Failing());
        owner.StartTask(Frames(2, "good"));
        host.StepFrames(3);
        Assert.False(bad.IsRunning);
        Assert.Contains("good-done@3", trace);
        Assert.True(host.Logged("failed and was stopped"));

        static FrameTask Failing()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void The_owner_hears_of_a_failure_that_stops_a_task_even_in_its_first_step()
    {
        var owner = host.CreateObject("owner").AddComponent<Probe>();
        host.Step();
        var heard = new List<string>();
        // With at = 0 the exception arises before StartTask has returned a handle, yet the
        // callback must still hear of it and the returned handle must report that the task is
        // over.
        var early = owner.StartTask(Throws(at: 0), e => heard.Add("early:" + e.Message));
        var late = owner.StartTask(Throws(at: 2), e => heard.Add("late:" + e.Message));
        // A task that ends normally does not invoke its failure callback, so "fine" must be
        // missing from the list.
        var fine = owner.StartTask(Frames(1, "fine"), e => heard.Add("fine"));
        host.StepFrames(3);
        Assert.Equal(["early:boom 0", "late:boom 2"], heard);
        Assert.Equal("boom 2", late.Failure?.Message);
        Assert.Null(fine.Failure);
        Assert.False(early.IsRunning);
    }

    [Fact]
    public void A_guard_hands_a_failure_deep_inside_to_its_caller_in_the_same_frame_after_the_finally_blocks()
    {
        var owner = host.CreateObject("owner").AddComponent<Probe>();
        host.Step();
        var handle = owner.StartTask(Caller());
        host.StepFrames(3);
        // Throws(1) suspends in frame 1 and fails in frame 2, where Middle is cleaned up before
        // Caller resumes. Frames(0) takes no frame, so its entries also carry frame 2; the plain
        // yield then moves the end to frame 3.
        Assert.Equal(["inner-finally", "caught 'boom 1' @2", "nothing-done@2", "guarded-ok @2", "caller-end @3"], trace);
        Assert.False(handle.IsRunning);
        Assert.Null(handle.Failure);
        Assert.True(host.Logged("its guard handles it"));

        FrameTask Caller()
        {
            // C# forbids yield return in a try block that has a catch clause, so the caller reads
            // the exception from the guard after resuming.
            var guard = new GuardedTask(Middle());
            yield return guard;
            trace.Add($"caught '{guard.Failure?.Message}' @{Clock.FrameCount}");

            var ok = new GuardedTask(Frames(0, "nothing"));
            yield return ok;
            if (ok.Failure == null)
            {
                trace.Add($"guarded-ok @{Clock.FrameCount}");
            }

            yield return null;
            trace.Add($"caller-end @{Clock.FrameCount}");
        }

        FrameTask Middle()
        {
            try
            {
                // The exception is raised inside the Throws iterator while this one is suspended
                // here, so the finally block runs through the disposal of this iterator and the
                // code after it is not reached.
                yield return Throws(at: 1);
            }
            finally
            {
                trace.Add("inner-finally");
            }

            trace.Add("never after the failure");
        }
    }

    [Fact]
    public void An_unguarded_failure_below_a_finished_guard_still_stops_the_task()
    {
        var owner = host.CreateObject("owner").AddComponent<Probe>();
        host.Step();
        Exception? heard = null;
        var handle = owner.StartTask(Caller(), e => heard = e);
        host.StepFrames(3);
        Assert.False(handle.IsRunning);
        Assert.Equal("boom 0", heard?.Message);

        FrameTask Caller()
        {
            // A guard covers just the task it wraps. It ends in frame 2, and the bare Throws(0)
            // that follows fails in the same frame with no guard around it, so the whole task
            // stops.
            yield return new GuardedTask(Frames(1, "guarded"));
            yield return Throws(at: 0);
        }
    }

    /// <summary>
    /// As an iterator it throws when stepped, not when called. The argument counts the yields
    /// before the failure: started in frame 1, at = 2 fails in frame 3 with "boom 2".
    /// </summary>
    private static FrameTask Throws(int at)
    {
        for (int i = 0; i < at; i++)
        {
            yield return null;
        }

        throw new InvalidOperationException("boom " + at);
    }

    /// <summary>
    /// Ends n frames after its start; with n = 0 it traces and finishes in its first step.
    /// </summary>
    private FrameTask Frames(int n, string name)
    {
        for (int i = 0; i < n; i++)
        {
            yield return null;
        }

        trace.Add($"{name}-done@{Clock.FrameCount}");
    }

    /// <summary>
    /// The loop has no exit, so the trace entry can appear only when the suspended iterator is
    /// disposed.
    /// </summary>
    private FrameTask Forever(string name)
    {
        try
        {
            while (true)
            {
                yield return null;
            }
        }
        finally
        {
            trace.Add(name + "-finally");
        }
    }
}
