/*
 * Checks timed calls, coroutines, time scale and posts from other threads. The host uses a fixed
 * step, so a due time can be counted in frames and each test can look just before and just after
 * it. Probe.Ping is the target of calls made by name and counts its runs. Calls and coroutines
 * belong to an owner, and several tests check that they end with it or when cancelled.
 */
using System.Collections;
using Kestrune.Engine;

namespace Kestrune.Tests.Engine;

public class SchedulerTests : IDisposable
{
    /// <summary>
    /// Each frame moves time by 0.1 s, so Advance(0.5f) amounts to five frames.
    /// </summary>
    private readonly HeadlessHost _host = new(new HeadlessOptions { FrameStep = 0.1f });

    public void Dispose() => _host.Dispose();

    private Probe NewProbe(string name = "probe") => new GameObject(name).AddComponent<Probe>();

    [Fact]
    public void TimedCallByNameFiresOnceWhenDue()
    {
        var probe = NewProbe();
        _host.RunFrames(1); // t = 0.1
        probe.Invoke(nameof(Probe.Ping), 1.0f); // due at 1.1

        // One frame short of the due time, so the call must still be pending.
        _host.Advance(0.9f); // t = 1.0
        Assert.Equal(0, probe.Calls);
        Assert.True(probe.IsInvoking(nameof(Probe.Ping)));

        _host.Advance(0.1f); // t = 1.1
        Assert.Equal(1, probe.Calls);
        Assert.False(probe.IsInvoking(nameof(Probe.Ping)));

        _host.Advance(5f);
        Assert.Equal(1, probe.Calls);
    }

    [Fact]
    public void CancelByNameStopsOnlyThatName()
    {
        var probe = NewProbe();
        var other = new List<string>();
        probe.Invoke(nameof(Probe.Ping), 0.5f);
        // Same owner and same due time as the call above; only the name differs, so the cancel has
        // nothing else to tell them apart by.
        _host.Engine.Scheduler.Invoke(probe, "other", 0.5f, () => other.Add("ran"));

        probe.CancelInvoke(nameof(Probe.Ping));
        _host.Advance(1f);

        Assert.Equal(0, probe.Calls);
        Assert.Equal(["ran"], other);
    }

    [Fact]
    public void RepeatingCallKeepsItsRateUntilCancelled()
    {
        var probe = NewProbe();
        probe.InvokeRepeating(nameof(Probe.Ping), 0.2f, 0.5f); // 0.2, 0.7, 1.2, 1.7
        _host.Advance(1.8f);
        Assert.Equal(4, probe.Calls);

        // Without a name, this cancels all the timed calls of the probe. The next one would have
        // come at 2.2, within the 2 s that follow.
        probe.CancelInvoke();
        _host.Advance(2f);
        Assert.Equal(4, probe.Calls);
    }

    [Fact]
    public void UnknownMethodNameIsRefusedAtOnce()
    {
        var probe = NewProbe();
        // The name is looked up when the call is scheduled, so a typing mistake shows here and not
        // a second later.
        Assert.Throws<ArgumentException>(() => probe.Invoke("NoSuchMethod", 1f));
    }

    [Fact]
    public void CallsAndStepsOfADestroyedObjectNeverRun()
    {
        var probe = NewProbe();
        var steps = new List<int>();
        probe.Invoke(nameof(Probe.Ping), 0.3f);
        // One coroutine is owned by the component and the next by its GameObject. Both add to the
        // same list, so a single count shows whether either outlives the object.
        probe.StartCoroutine(Count(steps));
        _host.Engine.Scheduler.StartCoroutine(probe.GameObject, Count(steps));
        _host.RunFrames(1);
        var before = steps.Count;

        probe.GameObject.Destroy();
        _host.Advance(2f);

        Assert.Equal(0, probe.Calls);
        Assert.Equal(before, steps.Count);
        Assert.False(probe.IsInvoking());
    }

    /// <summary>
    /// Never ends by itself, so a list that stops growing proves that the coroutine was stopped
    /// from outside.
    /// </summary>
    private static IEnumerator Count(List<int> steps)
    {
        for (var i = 0; ; i++)
        {
            steps.Add(i);
            yield return Wait.Seconds(0.1f);
        }
    }

    [Fact]
    public void CallsOfAPlainOwnerSurviveSceneObjectsAndEndOnlyWhenCancelled()
    {
        // A plain object has no lifetime the engine could follow, so the repeating call lasts
        // until it is cancelled. Runs at 0.1, 0.2, 0.3, 0.4 and 0.5 give the five expected.
        var owner = new object();
        var runs = 0;
        _host.Engine.Scheduler.InvokeRepeating(owner, "tick", 0.1f, 0.1f, () => runs++);
        _host.Advance(0.5f);
        _host.Engine.Scheduler.CancelInvoke(owner, "tick");
        var seen = runs;
        _host.Advance(0.5f);
        Assert.Equal(5, seen);
        Assert.Equal(seen, runs);
    }

    // Columns: what the step waits for, frames after the start at which it must have resumed (and not one before).
    public static TheoryData<string, int> Waits => new()
    {
        { "null", 1 },
        { "frames3", 3 },
        { "seconds0.5", 5 },
        { "nested", 2 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void DelayedStepResumesWhenItsWaitIsOver(string wait, int frames)
    {
        var probe = NewProbe();
        var resumed = false;
        probe.StartCoroutine(Routine());
        // Stops one frame short of the resume. For "null" this runs 0 frames, so the check comes
        // straight after the start.
        _host.RunFrames(frames - 1);
        Assert.False(resumed);
        _host.RunFrames(1);
        Assert.True(resumed);
        return;

        IEnumerator Routine()
        {
            // The default arm serves "nested": the outer routine waits for the inner one, whose
            // two null yields take a frame each, so it resumes at frame 2.
            yield return wait switch
            {
                "null" => null,
                "frames3" => Wait.Frames(3),
                "seconds0.5" => Wait.Seconds(0.5f),
                _ => Inner(),
            };
            resumed = true;
        }

        IEnumerator Inner()
        {
            yield return null;
            yield return null;
        }
    }

    [Fact]
    public void WaitUntilChecksEveryFrameAndResumesTheFrameItHolds()
    {
        var probe = NewProbe();
        var open = false;
        // -1 means not resumed yet. It is a long so that it can hold the frame count.
        var resumedAt = -1L;
        probe.StartCoroutine(Routine());
        _host.RunFrames(3);
        Assert.Equal(-1, resumedAt);

        open = true;
        _host.RunFrames(1);
        // The frame that first sees the condition true is also the one that resumes the routine,
        // with no extra frame between.
        Assert.Equal(_host.Frames, resumedAt);
        return;

        IEnumerator Routine()
        {
            yield return Wait.Until(() => open);
            resumedAt = probe.Time.FrameCount;
        }
    }

    [Fact]
    public void EndOfFrameResumesAfterUpdatesOfTheSameFrame()
    {
        var journal = new List<string>();
        var probe = new GameObject("p").AddComponent<Probe>();
        probe.Journal = journal;
        // Lets the probe write its start-up entries, including its only Update entry, before the
        // journal is cleared. After that, just the routine and the timed call write to it.
        _host.RunFrames(1);
        journal.Clear();
        probe.StartCoroutine(Routine());
        // With a delay of 0 the call is due in the coming frame, and it must run before the
        // end-of-frame step resumes.
        _host.Engine.Scheduler.Invoke(probe, "late", 0f, () => journal.Add("timed"));
        _host.RunFrames(1);
        Assert.Equal(["begin", "timed", "end-of-frame"], journal);
        return;

        IEnumerator Routine()
        {
            journal.Add("begin");
            yield return Wait.EndOfFrame;
            journal.Add("end-of-frame");
        }
    }

    [Fact]
    public void StoppingAStepByItsHandleEndsIt()
    {
        var probe = NewProbe();
        var steps = new List<int>();
        var handle = probe.StartCoroutine(Count(steps));
        // The coroutine is given time to take some steps first, so that the later check shows it
        // stopping and not merely failing to start.
        _host.Advance(0.3f);
        handle.Stop();
        var seen = steps.Count;
        _host.Advance(1f);
        Assert.False(handle.IsRunning);
        Assert.Equal(seen, steps.Count);
    }

    [Theory]
    [InlineData(2f, 0.5f)] // double speed: 1 s of game time in 0.5 s of host time
    [InlineData(0.5f, 2f)]
    public void TimeScaleStretchesGameTimeButNotRealtimeWaits(float scale, float hostSeconds)
    {
        var probe = NewProbe();
        _host.Engine.Time.TimeScale = scale;
        var scaledDone = false;
        var realtimeDone = false;
        probe.Invoke(nameof(Probe.Ping), 1f);
        probe.StartCoroutine(Scaled());
        probe.StartCoroutine(Realtime());

        // One frame before the scaled second is over. At scale 2 that is 0.4 s of host time, or
        // 0.8 s of game time; at scale 0.5 it is 1.9 s, or 0.95 s.
        _host.Advance(hostSeconds - 0.1f);
        Assert.False(scaledDone);
        Assert.Equal(0, probe.Calls);
        _host.Advance(0.1f);
        Assert.True(scaledDone);
        Assert.Equal(1, probe.Calls);
        // The realtime wait follows host time. After 0.5 s at double speed it is still waiting,
        // and after 2 s at half speed it is long over.
        Assert.Equal(hostSeconds >= 1f, realtimeDone);
        return;

        IEnumerator Scaled()
        {
            yield return Wait.Seconds(1f);
            scaledDone = true;
        }

        IEnumerator Realtime()
        {
            yield return Wait.SecondsRealtime(1f);
            realtimeDone = true;
        }
    }

    [Fact]
    public void PostsFromAnotherThreadRunInOrderAtTheNextFrame()
    {
        var ran = new List<int>();
        var queue = _host.Engine.MainThread;
        var worker = new Thread(() =>
        {
            for (var i = 0; i < 100; i++)
            {
                // Copied because the post runs later, when the loop variable has already moved on
                // to 100.
                var n = i;
                queue.Post(() => ran.Add(n));
            }
        });
        worker.Start();
        // Once the worker has ended, all 100 posts are queued. The empty list then shows that
        // posting runs nothing on the calling thread.
        worker.Join();
        Assert.Empty(ran);

        _host.RunFrames(1);
        Assert.Equal(Enumerable.Range(0, 100), ran);
    }

    [Fact]
    public void AThrowingPostIsLoggedAndTheRestStillRun()
    {
        var ran = new List<string>();
        _host.Engine.MainThread.Post(() => ran.Add("first"));
        // Placed between two good posts, so that "third" proves the queue carries on after the
        // exception.
        _host.Engine.MainThread.Post(() => throw new InvalidOperationException("boom"));
        _host.Engine.MainThread.Post(() => ran.Add("third"));

        _host.RunFrames(1);

        Assert.Equal(["first", "third"], ran);
        Assert.True(_host.Log.Contains("boom"));
        Assert.Single(_host.Errors);
    }
}
