/*
 * Checks how tasks, which are iterators started by a component, advance with the frames of a
 * headless world. The iterators append to _steps or the log as they run, and the test steps frames
 * with RunFrames or RunUntil and compares the order. Covered are stepping and faults, waits on
 * virtual time, nested iterators and awaitables, and work on other threads, which the headless
 * driver either waits for in place or, with BackgroundWorkWait at zero, leaves to a later frame.
 * FakeRequest, BackgroundFlag, Watch and StartsInUpdate at the end are helpers these tests yield
 * or attach.
 */
using System.Collections;
using Engine.Testing;

namespace Engine.Tests;

public sealed class TaskTests : IDisposable
{
    private readonly TestWorld _t = new();
    private readonly List<string> _steps = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The class name is part of the engine's failure line, "Task of Host failed", so renaming it
    /// breaks the check on that text.
    /// </summary>
    private sealed class Host : Component
    {
    }

    /// <summary>
    /// No world is passed in: the object relies on the current world, which TestWorld sets to its
    /// own.
    /// </summary>
    private Host NewHost() => new GameObject("host").AddComponent<Host>();

    [Fact]
    public void FirstStep_RunsInsideStartCall()
    {
        var host = NewHost();
        var task = host.StartTask(Steps());
        // No frame has run yet, so StartTask itself must have run the iterator up to its first
        // yield.
        Assert.Equal(new[] { "one" }, _steps);
        Assert.True(task.IsRunning);

        _t.RunFrames(1);
        Assert.Equal(new[] { "one", "two" }, _steps);
        Assert.False(task.IsRunning);

        IEnumerator Steps()
        {
            _steps.Add("one");
            yield return null;
            _steps.Add("two");
        }
    }

    /// <summary>A fault handler says what the fault means and logs it itself; without one the engine logs it.</summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(2, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void StepThatThrows_EndsTheTask_HandlerGetsItOnce_ElseTheEngineLogsIt(int framesBeforeTheThrow, bool withHandler)
    {
        var host = NewHost();
        var faults = new List<Exception>();
        // With 0 frames the throw happens inside this call, and StartTask must still return a task
        // rather than let the exception out; with 2 it comes in a later frame, within the five
        // that follow.
        var task = host.StartTask(Throws(), withHandler ? faults.Add : null);
        _t.RunFrames(5);

        Assert.False(task.IsRunning);
        var engineLines = _t.Lines(LogLevel.Error).Where(l => l.StartsWith("Task of Host failed: System.InvalidOperationException: broken step", StringComparison.Ordinal));
        if (withHandler)
        {
            Assert.Equal("broken step", Assert.Single(faults).Message);
            Assert.Empty(engineLines);
        }
        else
        {
            Assert.Single(engineLines);
        }

        IEnumerator Throws()
        {
            for (var i = 0; i < framesBeforeTheThrow; i++)
            {
                yield return null;
            }

            throw new InvalidOperationException("broken step");
        }
    }

    [Fact]
    public void TaskStartedDuringFrame_DoesNotStepAgainInSameFrame()
    {
        var host = new GameObject("h").AddComponent<StartsInUpdate>();
        // The list is swapped in before the first frame, because Update starts the task there and
        // Run writes to it.
        host.Steps = _steps;
        _t.RunFrames(1);
        Assert.Equal(new[] { "first@1" }, _steps);
        _t.RunFrames(1);
        Assert.Equal(new[] { "first@1", "second@2" }, _steps);
    }

    [Fact]
    public void WaitForSeconds_RunsOnVirtualClock()
    {
        var host = NewHost();
        _t.RunFrames(1);
        var start = _t.World.Time;
        double resumedAt = -1;
        host.StartTask(Wait());

        // A wait on real time would not end within the frames, or would end at another virtual time.
        Assert.True(_t.RunUntil(() => resumedAt >= 0, 100_000));
        // The lower bound allows for rounding in the summed steps, the upper for two frames of
        // delay. At 1/60 s a step, 100 seconds take about 6000 frames, well within the limit.
        Assert.InRange(resumedAt - start, 100.0 - 1e-6, 100.0 + 2 * HeadlessDriver.DefaultStep);

        IEnumerator Wait()
        {
            yield return new WaitForSeconds(100);
            resumedAt = _t.World.Time;
        }
    }

    [Fact]
    public void WaitForSeconds_OneSecondAtSixtyFrames_ResumesOnTheSixtiethFrame()
    {
        var host = NewHost();
        _t.RunFrames(1);
        var frames = new List<long>();
        host.StartTask(Wait());

        // The first step runs in the starting call, so 200 further frames leave room for resumes
        // at 61, 121 and 181 but not at 241.
        _t.RunFrames(200);

        // Sixty steps of 1/60 s sum to a hair under one second; the wait still ends on the sixtieth.
        Assert.Equal([1, 61, 121, 181], frames.Select(f => f - frames[0] + 1));

        IEnumerator Wait()
        {
            while (true)
            {
                frames.Add(_t.World.FrameCount);
                yield return new WaitForSeconds(1);
            }
        }
    }

    [Fact]
    public void YieldedAwaitable_AlreadyDone_ContinuesInTheSameStep()
    {
        var host = NewHost();
        var done = new FakeRequest { IsDone = true };
        host.StartTask(Steps());

        // No frame is run in this test, so both entries come from the StartTask call, and the one
        // after yield return null must be missing.
        Assert.Equal(["before", "after"], _steps);

        IEnumerator Steps()
        {
            _steps.Add("before");
            yield return done;
            _steps.Add("after");
            yield return null;
            _steps.Add("next frame");
        }
    }

    [Fact]
    public void YieldedBackgroundWork_Headless_WaitsForItInPlace()
    {
        var host = NewHost();
        var work = new BackgroundFlag(_t.World, TimeSpan.FromMilliseconds(50));
        var frameAtStart = _t.World.FrameCount;
        host.StartTask(Steps());

        // Still inside the starting call: the work finished in real time, none of virtual time went by.
        Assert.Equal(["before", "after"], _steps);
        Assert.Equal(frameAtStart, _t.World.FrameCount);

        IEnumerator Steps()
        {
            _steps.Add("before");
            yield return work;
            _steps.Add("after");
        }
    }

    [Fact]
    public void YieldedBackgroundWork_WithoutTheWait_ResumesOnALaterFrame()
    {
        // Must be set before the task starts, since StartTask would otherwise wait in place for
        // the work, which is only released further down.
        _t.Driver.BackgroundWorkWait = TimeSpan.Zero;
        var host = NewHost();
        using var release = new ManualResetEventSlim();
        var work = new BackgroundFlag(_t.World, release);
        host.StartTask(Steps());
        Assert.Equal(["before"], _steps);

        _t.RunFrames(3);
        Assert.Equal(["before"], _steps);
        release.Set();
        // Waits in real time until the work's token is disposed; only then is one more frame sure
        // to find IsDone true.
        Assert.True(_t.World.WaitForBackgroundWork(TimeSpan.FromSeconds(30)));
        _t.RunFrames(1);
        Assert.Equal(["before", "after"], _steps);

        IEnumerator Steps()
        {
            _steps.Add("before");
            yield return work;
            _steps.Add("after");
        }
    }

    /// <summary>
    /// The lines a job logs come where its task resumes, before the task's next line, in the log
    /// event: waited for in place (headless) or frames later (as in a window).
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void BackgroundJobLines_ComeWhereTheTaskResumes(bool waitInPlace)
    {
        if (!waitInPlace)
        {
            _t.Driver.BackgroundWorkWait = TimeSpan.Zero;
        }

        var host = NewHost();
        // In the in-place case the event is set from the start: StartTask blocks until the job
        // ends, so the Set after it would come too late.
        using var release = new ManualResetEventSlim(waitInPlace);
        host.StartTask(Steps());
        release.Set();
        // Virtual frames take no wall time: the job on the pool must be seen to end before they run.
        Assert.True(_t.World.WaitForBackgroundWork(TimeSpan.FromSeconds(30)));
        _t.RunUntil(() => _steps.Count == 1, maxFrames: 10);
        _t.RunFrames(1);

        Assert.Equal(["before", "in the job", "job's warning", "after"], _t.AllLines);
        // Index 2 is the job's warning, so its level must survive the passage from the pool
        // thread.
        Assert.Equal(LogLevel.Warning, _t.Messages[2].Level);

        IEnumerator Steps()
        {
            Log.Info("before");
            var job = BackgroundJob.Run(() =>
            {
                release.Wait();
                Log.Info("in the job");
                Log.Warning("job's warning");
                return 0;
            });
            yield return job;
            Log.Info("after");
            _steps.Add("resumed");
        }
    }

    [Fact]
    public void BackgroundJobLines_OfAStoppedTask_StillCome()
    {
        _t.Driver.BackgroundWorkWait = TimeSpan.Zero;
        var host = NewHost();
        using var release = new ManualResetEventSlim();
        // Held outside the iterator so the test can look at the job after its task has been
        // stopped.
        BackgroundJob<int>? job = null;
        host.StartTask(Steps());
        GameObject.Destroy(host.GameObject);
        _t.RunFrames(1);
        // The job is released only after the frame that carries out the destruction, so it cannot
        // end while the task is still there to resume.
        release.Set();
        Assert.True(_t.World.WaitForBackgroundWork(TimeSpan.FromSeconds(30)));
        _t.RunFrames(1);

        Assert.True(job!.IsDone);
        Assert.Equal(["in the job"], _t.AllLines);

        IEnumerator Steps()
        {
            job = BackgroundJob.Run(() =>
            {
                release.Wait();
                Log.Info("in the job");
                return 0;
            });
            yield return job;
            Log.Info("never");
        }
    }

    [Fact]
    public void HeadlessFrame_BackgroundWorkUnderWay_FinishesBeforeTimeMovesOn()
    {
        _t.RunFrames(1);
        var time = _t.World.Time;
        // No task yields this work, so only the driver's own wait can make it finish before the
        // frame.
        var work = new BackgroundFlag(_t.World, TimeSpan.FromMilliseconds(50));
        var seenAtUpdate = new List<(bool Done, double Time)>();
        new GameObject("watch").AddComponent<Watch>().OnUpdate = () => seenAtUpdate.Add((work.IsDone, _t.World.Time));

        _t.RunFrames(1);

        Assert.Equal([(true, time + HeadlessDriver.DefaultStep)], seenAtUpdate);
    }

    [Fact]
    public void WaitUntil_And_NestedIterator_AndAwaitable()
    {
        var host = NewHost();
        var flag = false;
        var request = new FakeRequest();
        host.StartTask(Outer());

        _t.RunFrames(3);
        Assert.Equal(new[] { "outer", "inner" }, _steps);
        flag = true;
        _t.RunFrames(1);
        // The flag ends the first wait, but the iterator then stops at the request in the same
        // step, so nothing more is added.
        Assert.Equal(new[] { "outer", "inner", "flag" }, _steps);
        _t.RunFrames(3);
        Assert.Equal(3, _steps.Count);
        request.IsDone = true;
        _t.RunFrames(1);
        // Inner ends in the same frame in which the request is found done, and Outer goes on in
        // that frame without losing one for the return.
        Assert.Equal(new[] { "outer", "inner", "flag", "request", "after-inner" }, _steps);

        IEnumerator Outer()
        {
            _steps.Add("outer");
            yield return Inner();
            _steps.Add("after-inner");
        }

        IEnumerator Inner()
        {
            _steps.Add("inner");
            yield return new WaitUntil(() => flag);
            _steps.Add("flag");
            yield return request;
            _steps.Add("request");
        }
    }

    [Fact]
    public void Task_StopsWithDestroyedComponent()
    {
        var host = NewHost();
        var task = host.StartTask(Forever());
        _t.RunFrames(3);
        // Taken before Destroy, so the equality below also rules out one last step in the frame
        // that carries out the destruction.
        var count = _steps.Count;

        GameObject.Destroy(host.GameObject);
        _t.RunFrames(3);

        Assert.Equal(count, _steps.Count);
        Assert.False(task.IsRunning);

        IEnumerator Forever()
        {
            while (true)
            {
                _steps.Add("tick");
                yield return null;
            }
        }
    }

    [Fact]
    public void ThrowingTask_IsLoggedAndStopped()
    {
        var host = NewHost();
        var task = host.StartTask(Bad());
        _t.RunFrames(2);
        Assert.False(task.IsRunning);
        Assert.Contains(_t.Lines(LogLevel.Error), l => l.Contains("task broke"));

        static IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("task broke");
        }
    }

    private sealed class FakeRequest : IAwaitable
    {
        public bool IsDone { get; set; }
    }

    /// <summary>Work off the main thread, registered with the world as a request is: done after a delay or a signal.</summary>
    private sealed class BackgroundFlag : IAwaitable
    {
        /// <summary>
        /// Written on a pool thread and read on the main one, so it is volatile to let the reader
        /// see the change.
        /// </summary>
        private volatile bool _done;

        public BackgroundFlag(World world, TimeSpan delay)
        {
            // Taken before the pool work starts, so the world already counts the work when the
            // constructor returns.
            var token = world.BeginBackgroundWork();
            Task.Run(async () =>
            {
                await Task.Delay(delay);
                // Set before the token is disposed: in the other order, a caller of
                // WaitForBackgroundWork could go on and still read false.
                _done = true;
                token.Dispose();
            });
        }

        public BackgroundFlag(World world, ManualResetEventSlim release)
        {
            var token = world.BeginBackgroundWork();
            Task.Run(() =>
            {
                release.Wait();
                _done = true;
                token.Dispose();
            });
        }

        public bool IsDone => _done;
    }

    private sealed class Watch : Component
    {
        public Action? OnUpdate { get; set; }

        protected override void Update() => OnUpdate?.Invoke();
    }

    private sealed class StartsInUpdate : Component
    {
        public List<string> Steps { get; set; } = new();

        /// <summary>
        /// Limits the component to one task; without it, later frames would add further first@
        /// entries.
        /// </summary>
        private bool _started;

        protected override void Update()
        {
            if (_started)
            {
                return;
            }

            _started = true;
            StartTask(Run());
        }

        private IEnumerator Run()
        {
            Steps.Add("first@" + World.FrameCount);
            yield return null;
            Steps.Add("second@" + World.FrameCount);
        }
    }
}
