/*
 * Tests how scheduled calls, sequences and physics steps follow the runtime's clock, along with
 * the rules of Rng and GameEvent. Timed records in Calls what fired, in places with the frame
 * number. A test queues work, steps frames and compares that list, setting TimeScale to 0 to tell
 * game time from real time.
 */
using Engine.Core;

namespace Engine.Tests.Core;

public class TimingTests
{
    private sealed class Timed : Behaviour
    {
        public readonly List<string> Calls = new();
        public void Ping() => Calls.Add($"ping@{Runtime.Clock.FrameCount}");
        /// <summary>
        /// Private and reached only through the string "Tick", so renaming it breaks the tests
        /// without a compile error.
        /// </summary>
        private void Tick() => Calls.Add("tick");
        public void ScheduleInFrame(string op, float delay) => Schedule(op, delay);

        public IEnumerable<Wait> Scaled()
        {
            Calls.Add("seq-start");
            yield return Wait.ForSeconds(1f);
            Calls.Add("seq-scaled-done");
        }

        public IEnumerable<Wait> Real()
        {
            yield return Wait.ForRealSeconds(1f);
            Calls.Add("seq-real-done");
        }

        public IEnumerable<Wait> Frames()
        {
            Calls.Add($"f{Runtime.Clock.FrameCount}");
            yield return Wait.NextFrame;
            Calls.Add($"f{Runtime.Clock.FrameCount}");
        }
    }

    [Fact]
    public void DelayedCallFiresInTheFrameItsTimeIsReachedAndHoldsAtTimeScaleZero()
    {
        using var rt = Rt.New();
        var t = SceneObject.Create("t").Add<Timed>();
        t.Schedule("Ping", 0.05f); // 3 frames at 60 Hz reach 0.05
        rt.RunFrames(2);
        Assert.Empty(t.Calls);
        rt.RunFrames(1);
        // The first frame is number 0, so the third one logs 2.
        Assert.Equal(new[] { "ping@2" }, t.Calls);

        t.Schedule("Ping", 0.1f);
        rt.Clock.TimeScale = 0;
        // Sixty frames are about a second of real time, far more than the 0.1 s delay, yet the
        // call must stay pending because game time stands still.
        rt.RunFrames(60);
        Assert.Single(t.Calls);
        Assert.True(t.IsScheduled("Ping"));
        rt.Clock.TimeScale = 1;
        rt.RunFor(0.12f);
        Assert.Equal(2, t.Calls.Count);
        Assert.False(t.IsScheduled("Ping"));
    }

    [Fact]
    public void RepeatingCallsCancelAndSurviveDeactivationButNotDestruction()
    {
        using var rt = Rt.New();
        var o = SceneObject.Create("r");
        var t = o.Add<Timed>();
        t.ScheduleRepeating("Tick", 0f, 0.5f);
        rt.RunFor(1.01f); // fires at 0, 0.5, 1.0
        Assert.Equal(3, t.Calls.Count);
        o.SetActive(false);
        // Runs from 1.01 s to 1.51 s, so the call due at 1.5 still fires although the object is
        // inactive.
        rt.RunFor(0.5f);
        Assert.Equal(4, t.Calls.Count);
        t.CancelScheduled("Tick");
        rt.RunFor(1f);
        Assert.Equal(4, t.Calls.Count);

        t.ScheduleRepeating("Tick", 0.1f, 0.1f);
        t.Schedule("Ping", 0.1f);
        t.CancelAllScheduled();
        Assert.False(t.IsAnyScheduled());
        t.Schedule("Ping", 0.1f);
        // Ping is still pending here. The object dies at the end of the next frame, before the 0.1
        // s are up; had the call survived, the count would be 5.
        SceneObject.Destroy(o);
        rt.RunFor(0.5f);
        Assert.Equal(4, t.Calls.Count);
    }

    [Fact]
    public void UnknownOperationIsLoggedNotThrown()
    {
        // Built without Rt.New, so the options keep their defaults, RethrowHookExceptions
        // included.
        using var rt = new GameRuntime();
        var t = SceneObject.Create("u").Add<Timed>();
        var errors = new List<string>();
        void Listen(LogLevel l, string m) { if (l == LogLevel.Error) errors.Add(m); }
        // Written is a static event, so the handler has to come off again in the finally block or
        // it would go on collecting messages from later tests.
        Log.Written += Listen;
        try
        {
            t.Schedule("NoSuchThing", 1f);
            Assert.Contains(errors, e => e.Contains("NoSuchThing"));
            Assert.False(t.IsScheduled("NoSuchThing"));
        }
        finally { Log.Written -= Listen; }
    }

    [Fact]
    public void CallScheduledDuringThePassWaitsForTheNextFrame()
    {
        using var rt = Rt.New();
        var t = SceneObject.Create("p").Add<Timed>();
        // The outer call runs in frame 0 and queues Ping with no delay. Ping must wait for frame
        // 1; if the same pass picked it up, a call that reschedules itself at zero delay could
        // keep that pass from ending.
        t.Schedule(() => t.ScheduleInFrame("Ping", 0f), 0f, "outer");
        rt.RunFrames(1);
        Assert.Empty(t.Calls);
        rt.RunFrames(1);
        Assert.Equal(new[] { "ping@1" }, t.Calls);
    }

    [Fact]
    public void ScaledSequenceHoldsWhilePausedButRealTimeSequenceGoesOn()
    {
        using var rt = Rt.New();
        var t = SceneObject.Create("s").Add<Timed>();
        rt.RunFrames(1);
        t.StartSequence("Scaled");
        t.StartSequence("Real");
        // StartSequence runs the body up to its first wait at once. Real has nothing to log before
        // its wait, so only Scaled shows.
        Assert.Equal(new[] { "seq-start" }, t.Calls);
        rt.Clock.TimeScale = 0;
        rt.RunFor(1.1f);
        Assert.Equal(new[] { "seq-start", "seq-real-done" }, t.Calls);
        rt.Clock.TimeScale = 1;
        // The paused 1.1 s did not count towards the scaled wait, so it needs a full second from
        // here on.
        rt.RunFor(1.05f);
        Assert.Equal("seq-scaled-done", t.Calls[^1]);
    }

    [Fact]
    public void SequencesStopWhenTheirObjectIsDeactivatedAndByName()
    {
        using var rt = Rt.New();
        var o = SceneObject.Create("d");
        var t = o.Add<Timed>();
        var s = t.StartSequence("Scaled")!;
        // Deactivating the object ends the sequence for good: switching it on again does not
        // resume it, even after 1.5 s.
        o.SetActive(false);
        o.SetActive(true);
        rt.RunFor(1.5f);
        Assert.False(s.IsRunning);
        Assert.DoesNotContain("seq-scaled-done", t.Calls);

        t.StartSequence("Scaled");
        t.StartSequence("Real");
        t.StopSequence("Scaled");
        Assert.False(t.IsSequenceRunning("Scaled"));
        Assert.True(t.IsSequenceRunning("Real"));
        // Disabling only the behaviour does not stop its sequences.
        t.Enabled = false;
        rt.RunFor(1.1f);
        Assert.Contains("seq-real-done", t.Calls);
    }

    [Fact]
    public void NextFrameWaitResumesInTheFollowingFrame()
    {
        using var rt = Rt.New();
        var t = SceneObject.Create("n").Add<Timed>();
        rt.RunFrames(2);
        t.StartSequence("Frames");
        rt.RunFrames(1);
        // After two frames FrameCount already holds 2, the number of the frame to come. The
        // sequence starts between frames and resumes in that very frame, so both lines read f2.
        Assert.Equal(new[] { "f2", "f2" }, t.Calls);
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(5, 6)]
    [InlineData(-3, 3)]
    public void IntegerRangeExcludesTheUpperBound(int min, int max)
    {
        var r = new Rng(42);
        var seen = new HashSet<int>();
        // At most 10 different values are possible, so 2000 draws leave practically no chance of
        // missing one, and the fixed seed makes the outcome repeatable. The set comparison also
        // fails if the upper bound ever turns up.
        for (var i = 0; i < 2000; i++) seen.Add(r.Range(min, max));
        Assert.Equal(Enumerable.Range(min, max - min).ToHashSet(), seen);
    }

    [Fact]
    public void FloatRangeIsInclusiveAndSeedsReplay()
    {
        Assert.Equal(1f, new Rng(1).Range(1f, 1f));
        var a = new Rng(7);
        var b = new Rng(7);
        for (var i = 0; i < 100; i++) Assert.Equal(a.Range(0f, 5f), b.Range(0f, 5f));
        var c = new Rng(8);
        // Integer arguments choose the integer overload here; the wide range makes it unlikely
        // that two seeds agree by chance.
        Assert.NotEqual(new Rng(7).Range(0, 1000000), c.Range(0, 1000000));
    }

    [Fact]
    public void EventsRunBoundListenersFirstAndRemoveAllKeepsThem()
    {
        var order = new List<string>();
        var e = new GameEvent();
        e.AddListener(() => order.Add("code"));
        // Bound after the code listener but expected to run before it. RemoveAllListeners drops
        // only "code", so the second Invoke adds just "scene".
        e.Bind(() => order.Add("scene"));
        e.Invoke();
        e.RemoveAllListeners();
        e.Invoke();
        Assert.Equal(new[] { "scene", "code", "scene" }, order);
    }

    [Fact]
    public void PhysicsStepsFollowScaledTimeAndStopAtTimeScaleZero()
    {
        using var rt = Rt.New();
        var counter = SceneObject.Create("phys").Add<StepCounter>();
        rt.RunFor(1f);
        // About 50 steps fit in one second, a step of 0.02 s. One step of slack either way allows
        // for time left over between frames.
        Assert.InRange(counter.Steps, 49, 51);
        rt.Clock.TimeScale = 0;
        var before = counter.Steps;
        rt.RunFor(1f);
        Assert.Equal(before, counter.Steps);
        rt.Clock.TimeScale = 0.5f;
        rt.RunFor(1f);
        // Half speed gives half the steps, about 25 in one real second.
        Assert.InRange(counter.Steps - before, 24, 26);
    }

    private sealed class StepCounter : Behaviour
    {
        public int Steps;
        public float SeenDelta;
        protected override void OnPhysicsStep() { Steps++; SeenDelta = Runtime.Clock.DeltaTime; }
    }
}
