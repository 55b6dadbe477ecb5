using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.Animation;

public class AnimatorTests
{
    private static GameRuntime NewRuntime() => new(new RuntimeOptions { RethrowHookExceptions = true });

    /// <summary>A barrier: "Closed" holds the arm down, "Open" raises it over a second, driven by the "Open" flag.</summary>
    private static (AnimatorController Controller, List<string> Events) Barrier()
    {
        // The event callbacks capture this list, so the returned reference shows what has fired so
        // far.
        var events = new List<string>();
        var closed = new AnimationClip("closed").Rotation("Arm", (0f, Vector3.Zero));
        var open = new AnimationClip("open")
            .Rotation("Arm", (0f, Vector3.Zero), (1f, new Vector3(0, 0, 90)))
            .Event(0.5f, () => events.Add("half"))
            .Event(1f, () => events.Add("up"));
        // The flag starts false, which keeps the rig in Closed until a test sets it.
        var c = new AnimatorController("Barrier").Flag("Open");
        // The first state added becomes the default, so the order of these two calls matters.
        c.AddState("Closed", closed);
        c.AddState("Open", open);
        c.AddTransition("Closed", "Open").When("Open");
        c.AddTransition("Open", "Closed").When("Open", false);
        return (c, events);
    }

    private static (SceneObject Root, Transform Arm, Animator Animator) Rig(AnimatorController c)
    {
        var root = SceneObject.Create("Barrier");
        // The child must be called "Arm", because the clips address it by that name.
        var arm = SceneObject.Create("Arm", root);
        var a = root.Add<Animator>();
        a.Controller = c;
        return (root, arm.Transform, a);
    }

    [Fact]
    public void FlagsDriveTransitionsAndEventsFireOncePerCrossing()
    {
        using var rt = NewRuntime();
        var (c, events) = Barrier();
        var (_, arm, a) = Rig(c);
        rt.RunFrames(5);
        Assert.Equal("Closed", a.CurrentState);

        a.SetBool("Open", true);
        rt.RunFrames(1);
        Assert.Equal("Open", a.CurrentState);
        // The frame that took the transition left the new state at time 0, so eight steps of
        // 0.0625 s make exactly 0.5 s. The step is a power of two and adds up without rounding
        // error.
        rt.RunFrames(8, 0.0625f);                   // lands exactly on the event's time
        Assert.Equal(new[] { "half" }, events);
        // Halfway through the turn from 0 to 90 degrees.
        Assert.Equal(45f, arm.LocalEuler.Z, 1);
        rt.RunFrames(1, 0.0625f);                   // starting from it does not cross it again
        Assert.Equal(new[] { "half" }, events);
        rt.RunFor(2f);                              // the clip has ended; its events do not repeat
        Assert.Equal(new[] { "half", "up" }, events);
        Assert.Equal(90f, arm.LocalEuler.Z, 1);
        Assert.True(a.GetBool("Open"));             // flags keep their value

        a.SetBool("Open", false);
        rt.RunFrames(1);
        Assert.Equal("Closed", a.CurrentState);
        Assert.Equal(0f, arm.LocalEuler.Z, 1);
    }

    /// <summary>Moves its object to a place once, in the late hooks (where cameras follow what they film).</summary>
    private sealed class LateJump : Behaviour
    {
        public Vector3? To;
        protected override void OnLateFrame()
        {
            if (To is not { } p) return;
            Transform.Position = p;
            To = null;
        }
    }

    [Fact]
    public void AFigureFarFromEveryCameraKeepsTimeAndEventsButItsJointsArePosedOnlyWhenACameraIsNear()
    {
        using var rt = NewRuntime();
        // Two barriers 200 m from the only camera; the second leaves its pose out beyond 50 m. Its lamp is
        // switched by the clip too: that is no pose, and goes on regardless.
        (Transform Arm, Transform Lamp, Animator Animator, List<string> Events) Make(float cull)
        {
            var (c, events) = Barrier();
            c.FindState("Open")!.Clip!.Active("Lamp", (0f, false), (0.5f, true));
            var (root, arm, a) = Rig(c);
            var lamp = SceneObject.Create("Lamp", root);
            root.Transform.Position = new Vector3(200, 0, 0);
            a.CullDistance = cull;
            return (arm, lamp.Transform, a, events);
        }
        var posed = Make(0f);
        var far = Make(50f);
        var camera = SceneObject.Create("Camera");
        camera.Add<Engine.Rendering.Camera>();
        var jump = camera.Add<LateJump>();
        rt.RunFrames(2);
        posed.Animator.SetBool("Open", true);
        far.Animator.SetBool("Open", true);
        rt.RunFrames(45);

        Assert.True(far.Animator.PoseCulled);
        Assert.Equal(0f, far.Arm.LocalEuler.Z, 3);
        Assert.True(posed.Arm.LocalEuler.Z > 40f);
        Assert.Equal((posed.Animator.CurrentState, posed.Animator.StateTime), (far.Animator.CurrentState, far.Animator.StateTime));
        Assert.Equal(new[] { "half" }, far.Events);
        Assert.True(far.Lamp.Owner.ActiveSelf);

        // The camera cuts to beside it (after the animators ran this frame): the picture shows it posed.
        jump.To = new Vector3(190, 0, 0);
        rt.RunFrames(1);
        Assert.False(far.Animator.PoseCulled);
        Assert.Equal(posed.Arm.LocalEuler.Z, far.Arm.LocalEuler.Z, 3);
        rt.RunFrames(10);
        Assert.Equal(posed.Arm.LocalEuler.Z, far.Arm.LocalEuler.Z, 3);
    }

    [Fact]
    public void LoopingClipFiresItsEventEveryLoopAndPlayingTheCurrentStateChangesNothing()
    {
        using var rt = NewRuntime();
        var steps = 0;
        // The empty path addresses the animator's own object, so the clip moves the walker itself.
        var walk = new AnimationClip("walk", loop: true).Position("", (0f, Vector3.Zero), (1f, new Vector3(0, 0, 2))).Event(0f, () => steps++);
        var c = new AnimatorController("Walker");
        c.AddState("Idle");
        c.AddState("Walk", walk);
        var o = SceneObject.Create("Walker");
        var a = o.Add<Animator>();
        a.Controller = c;
        var entered = new List<string>();
        // Subscribed after the controller is assigned, so the list covers only states entered from
        // here on.
        a.StateEntered += entered.Add;

        a.Play("Walk");
        for (var i = 0; i < 150; i++)
        {
            a.Play("Walk");                        // walkers ask for their state every frame
            rt.RunFrames(1);
        }
        Assert.Equal(new[] { "Walk" }, entered);
        // 150 frames at 1/60 s make 2.5 s. StateTime keeps counting across loops and does not wrap
        // to the clip's length.
        Assert.Equal(2.5f, a.StateTime, 3);
        Assert.Equal(3, steps);                    // at 0, 1 and 2 s
        // The pose does wrap: 2.5 s is 0.5 s into the third loop, halfway from 0 to 2.
        Assert.Equal(1f, o.Transform.LocalPosition.Z, 2);

        a.Play("Walk", 0f);                        // an explicit restart does restart
        Assert.Equal(0f, a.StateTime);
    }

    [Fact]
    public void DeactivationRestartsAtTheDefaultStateAndAControllerSwapRestartsAtItsDefault()
    {
        using var rt = NewRuntime();
        var (c, _) = Barrier();
        var (root, arm, a) = Rig(c);
        a.SetBool("Open", true);
        rt.RunFor(1.5f);
        Assert.Equal("Open", a.CurrentState);

        // With the default now equal to the current state, the name alone cannot show a restart;
        // the zero StateTime and the lowered arm do.
        c.DefaultState = "Open";
        root.SetActive(false);
        root.SetActive(true);                       // same frame: back to the start, pose sampled at once
        Assert.Equal("Open", a.CurrentState);
        Assert.Equal(0f, a.StateTime);
        Assert.Equal(0f, arm.LocalEuler.Z, 1);

        a.Enabled = false;
        rt.RunFor(1f);
        Assert.Equal(0f, a.StateTime);              // a disabled animator does not advance
        a.Enabled = true;
        rt.RunFor(0.5f);
        // Half a second from time 0 gives 45 degrees. It also shows that the Open flag outlived
        // the deactivation, since a false flag would have sent the rig to Closed.
        Assert.Equal(45f, arm.LocalEuler.Z, 0);

        var panic = new AnimatorController("Panic").Flag("Run", true);
        panic.AddState("Scream");
        panic.AddState("Flee");
        a.Controller = panic;
        // The swap takes effect at once, without a frame in between, and starts at the first state
        // added.
        Assert.Equal("Scream", a.CurrentState);
        Assert.True(a.GetBool("Run"));
        // Asking for a flag the controller does not declare gives false and does not throw.
        Assert.False(a.GetBool("Open"));           // the old controller's flags are gone
    }

    [Fact]
    public void CrossFadeBlendsThePoseAndDrivesUiAlphaOnDescendants()
    {
        using var rt = NewRuntime();
        var canvas = UiBuilder.Canvas("Hud");
        var panel = UiBuilder.Panel(canvas.Owner, "Panel", AnchorPreset.Center, Vector2.Zero, new Vector2(300, 200), "Paused");
        // The panel's caption is a child named "Title", the path used by both alpha tracks below.
        var title = panel.Owner.Transform.Find("Title")!.Owner.Get<Text>()!;
        var shown = new AnimationClip("shown").Position("", (0f, new Vector3(0, 0, 0))).Alpha("Title", (0f, 1f));
        var hidden = new AnimationClip("hidden").Position("", (0f, new Vector3(100, 0, 0))).Alpha("Title", (0f, 0f), (1f, 0f));
        var c = new AnimatorController("Pop");
        c.AddState("Shown", shown);
        c.AddState("Hidden", hidden);
        var a = panel.Owner.Add<Animator>();
        a.Controller = c;
        // Lets Shown apply its pose, so the fade starts from X 0 and alpha 1.
        rt.RunFrames(1);

        a.CrossFade("Hidden", 1f);
        Assert.True(a.IsInTransition);
        rt.RunFor(0.5f);
        // Half of the one-second fade has passed, so the pose is the even mix: X between 0 and 100
        // is 50, and alpha between 1 and 0 is 0.5.
        Assert.Equal(50f, panel.Owner.Transform.LocalPosition.X, 1);
        Assert.Equal(0.5f, title.Alpha, 2);
        // Brings the total to 1.1 s, just past the end of the fade.
        rt.RunFor(0.6f);
        Assert.False(a.IsInTransition);
        Assert.Equal(100f, panel.Owner.Transform.LocalPosition.X, 3);
        Assert.Equal(0f, title.Alpha);

        a.CrossFade("Hidden", 1f);                  // already there: nothing starts
        Assert.False(a.IsInTransition);
        // Index 0 is the first state added. A zero duration switches within the call, so no frame
        // is needed before the assert.
        a.CrossFade(0, 0f);                         // by index, instantly
        Assert.Equal("Shown", a.CurrentState);
    }

    /// <summary>
    /// A walker's animator changing state over and over (cross-fades, direct plays, flag transitions): once
    /// warmed up it allocates nothing, and the pose is still the state's it is in.
    /// </summary>
    [Fact]
    public void ChangingStateOverAndOverAllocatesNothingAndKeepsThePoseRight()
    {
        using var rt = NewRuntime();
        var c = new AnimatorController("Arm").Flag("Open");
        c.AddState("Closed", new AnimationClip("closed").Rotation("Arm", (0f, Vector3.Zero)));
        c.AddState("Open", new AnimationClip("open").Rotation("Arm", (0f, Vector3.Zero), (1f, new Vector3(0, 0, 90))));
        c.AddTransition("Closed", "Open").When("Open");
        c.AddTransition("Open", "Closed").When("Open", false);
        var (_, arm, animator) = Rig(c);
        rt.RunFrames(2, 0.02f);
        var rounds = new List<long>();
        for (var round = 0; round < 40; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            animator.CrossFade("Open", 0.2f);
            rt.RunFrames(20, 0.02f);
            animator.Play("Closed");
            rt.RunFrames(3, 0.02f);
            animator.SetBool("Open", true);
            rt.RunFrames(5, 0.02f);
            animator.SetBool("Open", false);
            rt.RunFrames(5, 0.02f);
            rounds.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        // The runtime's own one-off work (tiered recompilation) can land in any round; most must be clean.
        Assert.True(rounds.Count(b => b == 0) > rounds.Count * 3 / 4, string.Join(", ", rounds));
        animator.SetBool("Open", true);
        rt.RunFrames(80, 0.02f);
        Assert.Equal("Open", animator.CurrentState);
        Assert.Equal(90f, arm.LocalEuler.Z, 1);
    }
}
