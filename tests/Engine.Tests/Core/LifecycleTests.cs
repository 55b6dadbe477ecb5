/*
 * Checks the lifecycle of scene objects and their behaviours: creation, activation, first-frame
 * and frame hooks, destruction, scene loads and name lookup. Tests of hook order install a new
 * Journal, let the probes write lines such as "a:create" into it, drive the runtime by frames and
 * compare the lines in order. The journal is reached through a static field, so Fresh has to run
 * before the first probe is added. Loads and destroys are only queued when called and take effect
 * at the end of a frame, which is why a Frame call stands between request and check.
 */
using Engine.Core;

namespace Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// Replaces the static journal the probes write to, so lines from an earlier test cannot leak
    /// into this one. xUnit runs the tests of one class in turn, so they do not swap it under each
    /// other.
    /// </summary>
    private static Journal Fresh() { var j = new Journal(); Probe.Journal = j; return j; }

    [Fact]
    public void SceneLoadCreatesRegistryFirstThenOthersInCreationOrderAndFirstFrameAfterLoadNotification()
    {
        var j = Fresh();
        using var rt = Rt.New();
        rt.Scenes.Register(0, "Test", _ =>
        {
            SceneObject.Create("a").Add<Probe>();
            SceneObject.Create("b").Add<Probe>();
            // Created last but expected first below: hooks are held until the builder returns and
            // only then run in order, so creation order alone does not decide.
            SceneObject.Create("registry").Add<FirstProbe>();
        });
        rt.Scenes.SceneLoaded += (s, _) => j.Add("loaded:" + s.Name);
        rt.Scenes.Load("Test");
        rt.Frame(1 / 60f); // the load happens at the end of this frame
        // Create and activated run as a pair per object before the next object's turn. No "first"
        // line appears yet, because the scene is built after this frame's hooks have run.
        Assert.Equal(new[]
        {
            "registry:create", "registry:activated", "a:create", "a:activated", "b:create", "b:activated", "loaded:Test",
        }, j.Lines);
        j.Lines.Clear();
        rt.Frame(1 / 60f);
        // Frame hooks go in passes instead: every first-frame hook runs before any frame hook,
        // with the registry leading both passes.
        Assert.Equal(new[] { "registry:first", "a:first", "b:first", "registry:frame", "a:frame", "b:frame" }, j.Lines);
    }

    [Fact]
    public void InactiveObjectDefersCreationUntilActivatedAndActivationCascadesToActiveChildrenOnly()
    {
        var j = Fresh();
        using var rt = Rt.New();
        var parent = SceneObject.Create("parent");
        // Switched off before Add; on an active object outside a scene build the creation hook
        // would run inside Add and the journal would not stay empty.
        parent.SetActive(false);
        parent.Add<Probe>();
        var child = SceneObject.Create("child", parent);
        child.Add<Probe>();
        var off = SceneObject.Create("off", parent);
        // Its own flag is off, so switching the parent on does not reach it and its creation hook
        // stays pending.
        off.SetActive(false);
        off.Add<Probe>();
        Assert.Empty(j.Lines);

        parent.SetActive(true);
        Assert.Equal(new[] { "parent:create", "parent:activated", "child:create", "child:activated" }, j.Lines);
        j.Lines.Clear();

        parent.SetActive(false);
        Assert.Equal(new[] { "parent:deactivated", "child:deactivated" }, j.Lines);
        Assert.False(child.ActiveInHierarchy);
        // ActiveSelf is the object's own flag, untouched by the parent; ActiveInHierarchy also
        // needs the ancestors to be on.
        Assert.True(child.ActiveSelf);
    }

    [Fact]
    public void AChildMovedUnderAnActiveParentByADeactivationHookStaysLive()
    {
        // A cut-scene rig hands the camera hung under it back to the main camera as it is switched off: the camera
        // must still be drawn, though it was in the subtree being switched off when the walk began.
        var j = Fresh();
        using var rt = Rt.New();
        var keeper = SceneObject.Create("keeper");
        var rig = SceneObject.Create("rig");
        var borrowed = SceneObject.Create("borrowed", rig);
        borrowed.Add<Probe>();
        var cam = borrowed.Add<Engine.Rendering.Camera>();
        var stays = SceneObject.Create("stays", rig);
        stays.Add<Probe>();
        // Sits on the rig itself, so its hook runs before the walk reaches the children, and
        // "borrowed" already hangs under the keeper when its turn would come.
        rig.Add<HandBack>(h => { h.Child = borrowed; h.To = keeper; });
        j.Lines.Clear();

        rig.SetActive(false);

        Assert.Same(keeper.Transform, borrowed.Transform.Parent);
        Assert.True(borrowed.ActiveInHierarchy);
        Assert.Contains(cam, Engine.Rendering.RenderWorld.Of(rt).CamerasInDrawOrder);
        Assert.DoesNotContain("borrowed:deactivated", j.Lines);
        // The rest of the subtree still goes off.
        Assert.Equal(new[] { "stays:deactivated" }, j.Lines);
        Assert.False(stays.ActiveInHierarchy);

        // And the moved child switches off normally later.
        borrowed.SetActive(false);
        Assert.DoesNotContain(cam, Engine.Rendering.RenderWorld.Of(rt).CamerasInDrawOrder);
        // The last line is the probe's own, so the earlier skipped switch-off has not left the
        // moved child marked as already deactivated.
        Assert.Equal("borrowed:deactivated", j.Lines[^1]);
    }

    private sealed class HandBack : Behaviour
    {
        public SceneObject? Child, To;
        /// <summary>
        /// Changes the hierarchy in the middle of the deactivation walk. Without a Child it does
        /// nothing; with a Child but no To it would pass null and make the child a root.
        /// </summary>
        protected override void OnDeactivated() => Child?.Transform.SetParent(To?.Transform, keepWorldPose: false);
    }

    [Fact]
    public void CreationRunsSynchronouslyInsideAnotherCreationHook()
    {
        var j = Fresh();
        using var rt = Rt.New();
        var level = new Template("level", parent =>
        {
            var o = SceneObject.Create("level", parent);
            o.Add<Probe>();
            return o;
        });
        var mgr = SceneObject.Create("manager");
        // The callback fills What before OnActivated runs; were it still null there, the hook
        // would return early and write nothing.
        mgr.Add<Spawner>(s => s.What = level);
        // Both level lines lie between the spawner's own, so Instantiate has run the new object's
        // hooks by the time it returns.
        Assert.Equal(new[] { "spawner:before", "level:create", "level:activated", "spawner:after" }, j.Lines);
    }

    private sealed class Spawner : Behaviour
    {
        public Template? What;
        protected override void OnActivated()
        {
            // Fields are set after Add, so the spawn happens at activation here.
            if (What is null) return;
            Probe.Journal!.Add("spawner:before");
            SceneObject.Instantiate(What);
            Probe.Journal!.Add("spawner:after");
        }
    }

    [Fact]
    public void FirstFrameRunsOnceAtTheFirstFrameTheComponentIsActiveAndEnabled()
    {
        var j = Fresh();
        using var rt = Rt.New();
        var o = SceneObject.Create("late");
        // Disabled from the start, so three frames pass with the object active but the component
        // off, and the first-frame hook must wait.
        var p = o.Add<Probe>(x => x.Enabled = false);
        rt.RunFrames(3);
        Assert.DoesNotContain("late:first", j.Lines);
        p.Enabled = true;
        rt.RunFrames(1);
        o.SetActive(false);
        // Switching off and on again brings a second activation, which must not bring a second
        // first-frame call.
        o.SetActive(true);
        rt.RunFrames(2);
        Assert.Single(j.Lines, "late:first");
        // FindIndex gives the earliest match, so the later reactivation does not count. With
        // create, activated and first at 0, 1 and 2 the difference is 1: nothing came in between.
        Assert.Equal(1, j.Lines.FindIndex(l => l == "late:first") - j.Lines.FindIndex(l => l == "late:activated"));
    }

    [Fact]
    public void TemplateBuildSetsFieldsBeforeCreationHooksAndKeepsItsInactiveFlag()
    {
        var j = Fresh();
        using var rt = Rt.New();
        var t = new Template("t", parent =>
        {
            var o = SceneObject.Create("stored", parent);
            // The label is set after Add returns, yet the create line below already carries it:
            // hooks wait until the whole builder has finished.
            o.Add<Probe>().Label = "labelled";
            o.SetActive(false);
            return o;
        });
        var copy = SceneObject.Instantiate(t);
        Assert.False(copy.ActiveSelf);
        Assert.Empty(j.Lines);
        copy.SetActive(true);
        Assert.Equal(new[] { "labelled:create", "labelled:activated" }, j.Lines);
        // The builder runs again for each Instantiate, so the two results share no object.
        var second = SceneObject.Instantiate(t);
        Assert.NotSame(copy, second);
    }

    [Fact]
    public void DestroyIsDeferredToEndOfFrameAndRunsDeactivateThenDestroyed()
    {
        var j = Fresh();
        using var rt = Rt.New();
        var o = SceneObject.Create("victim");
        o.Add<Probe>();
        var child = SceneObject.Create("kid", o);
        j.Lines.Clear();
        // Only queues the destruction. The object stays alive for the coming frame and still gets
        // its first and frame hooks before the closing pair.
        SceneObject.Destroy(o);
        Assert.True(o.IsAlive);
        rt.Frame(1 / 60f);
        Assert.False(o.IsAlive);
        Assert.False(child.IsAlive);
        Assert.Equal(new[] { "victim:first", "victim:frame", "victim:deactivated", "victim:destroyed" }, j.Lines);
    }

    [Fact]
    public void DelayedDestroyUsesGameTime()
    {
        using var rt = Rt.New();
        var o = SceneObject.Create("later");
        // The delay counts scaled time: 0.9 s is too little, 2 s at scale 0 add nothing, and the
        // last 0.2 s bring the total to 1.1 s, past the 1 s asked for.
        SceneObject.Destroy(o, 1f);
        rt.RunFor(0.9f);
        Assert.True(o.IsAlive);
        rt.Clock.TimeScale = 0;
        rt.RunFor(2f);
        Assert.True(o.IsAlive);
        rt.Clock.TimeScale = 1;
        rt.RunFor(0.2f);
        Assert.False(o.IsAlive);
    }

    [Fact]
    public void SingleLoadKeepsPersistentObjectsAndReplacesTheRest()
    {
        var j = Fresh();
        using var rt = Rt.New();
        // Filled in by the builder, which runs only at the end of the frame after Load; before
        // that both are null.
        SceneObject? kept = null, dropped = null;
        rt.Scenes.Register(0, "One", _ =>
        {
            kept = SceneObject.Create("service");
            kept.Add<Probe>();
            SceneObject.KeepAcrossScenes(kept);
            dropped = SceneObject.Create("local");
            dropped.Add<Probe>();
        });
        rt.Scenes.Register(1, "Two", _ => SceneObject.Create("fresh"));
        rt.Scenes.Load(0);
        rt.Frame(1 / 60f);
        rt.Scenes.Load("Two");
        rt.Frame(1 / 60f);
        Assert.True(kept!.IsAlive);
        Assert.False(dropped!.IsAlive);
        Assert.Equal("Two", rt.Scenes.ActiveSceneName);
        Assert.Contains("local:destroyed", j.Lines);
        Assert.DoesNotContain("service:destroyed", j.Lines);
        Assert.NotNull(rt.Scenes.FindObject("fresh"));
        // The lookup also covers objects kept across scenes, not just those built by the active
        // scene.
        Assert.NotNull(rt.Scenes.FindObject("service"));
    }

    [Fact]
    public void AdditiveLoadBuildsBesideTheActiveSceneAndDiesWithTheNextSingleLoad()
    {
        using var rt = Rt.New();
        rt.Scenes.Register(2, "Game", _ => SceneObject.Create("hud"));
        rt.Scenes.Register(4, "City", _ => SceneObject.Create("streets"));
        rt.Scenes.Load("Game");
        rt.Frame(1 / 60f);
        rt.Scenes.LoadAdditive(4);
        rt.Frame(1 / 60f);
        Assert.Equal("Game", rt.Scenes.ActiveSceneName);
        var streets = rt.Scenes.FindObject("streets")!;
        Assert.Equal("City", streets.Scene!.Name);
        // Loading the scene that is already active still counts as a single load: it is built anew
        // and the additive scene goes with the old one.
        rt.Scenes.Load("Game");
        rt.Frame(1 / 60f);
        Assert.False(streets.IsAlive);
        Assert.Single(rt.Scenes.LoadedScenes);
    }

    [Fact]
    public void AsyncLoadHoldsAtNinetyPercentUntilActivationIsAllowed()
    {
        using var rt = Rt.New();
        rt.Scenes.Register(0, "A", _ => SceneObject.Create("a"));
        rt.Scenes.Register(1, "B", _ => SceneObject.Create("b"));
        rt.Scenes.Load("A");
        rt.Frame(1 / 60f);
        var op = rt.Scenes.LoadAsync("B");
        // Must be set before the next frame, or the load could activate as soon as it is ready.
        op.AllowActivation = false;
        var seen = new List<float>();
        for (var i = 0; i < 10; i++) { rt.Frame(1 / 60f); seen.Add(op.Progress); }
        Assert.Equal(0.9f, seen[^1], 3);
        // A first value strictly between 0 and 0.9 shows that progress climbs over several frames
        // and does not jump to the hold point.
        Assert.True(seen[0] > 0 && seen[0] < 0.9f);
        Assert.False(op.IsDone);
        Assert.Equal("A", rt.Scenes.ActiveSceneName);
        op.AllowActivation = true;
        rt.Frame(1 / 60f);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("B", rt.Scenes.ActiveSceneName);
    }

    [Fact]
    public void TheNameIndexFollowsCreationRenamingActivationDestructionAndUnloads()
    {
        using var rt = Rt.New();
        // The inner Create is an argument and so runs first, making "hud" the parent and giving
        // the path "hud/panel".
        rt.Scenes.Register(0, "A", _ => SceneObject.Create("panel", SceneObject.Create("hud")));
        rt.Scenes.Register(1, "B", _ => SceneObject.Create("other"));
        rt.Scenes.Load("A");
        rt.Frame(1 / 60f);
        var panel = rt.Scenes.FindObject("hud/panel")!;
        Assert.True(rt.Scenes.AnyActiveNamed("panel"));
        // The panel's own flag stays on; the index must drop it because an ancestor went off.
        panel.Transform.Parent!.Owner.SetActive(false);
        Assert.False(rt.Scenes.AnyActiveNamed("panel"));
        panel.Transform.Parent!.Owner.SetActive(true);
        panel.Name = "shown";
        Assert.False(rt.Scenes.AnyActiveNamed("panel"));
        Assert.True(rt.Scenes.AnyActiveNamed("shown"));
        var twin = SceneObject.Create("shown");
        // An inactive object of the same name: once the panel is gone the name still exists, but
        // no active object bears it until the twin is switched on.
        twin.SetActive(false);
        SceneObject.Destroy(panel);
        rt.Frame(1 / 60f);
        Assert.False(rt.Scenes.AnyActiveNamed("shown"));
        twin.SetActive(true);
        Assert.True(rt.Scenes.AnyActiveNamed("shown"));
        rt.Scenes.Load("B");
        rt.Frame(1 / 60f);
        // The twin was made outside any builder while A was active, so it belongs to A and goes
        // with it.
        Assert.False(rt.Scenes.AnyActiveNamed("shown"));
        Assert.False(rt.Scenes.AnyActiveNamed("hud"));
        Assert.True(rt.Scenes.AnyActiveNamed("other"));
    }

    private sealed class Shares(int needed) : IScenePreparation
    {
        public int Done;
        public bool ToldOfBuild;
        /// <summary>
        /// Counts the call before comparing, so with needed at 3 the answers are false, false,
        /// true.
        /// </summary>
        public bool Advance() => ++Done >= needed;
        public void BeforeBuild() => ToldOfBuild = true;
    }

    [Fact]
    public void ALoadWaitsForItsScenesPreparationAShareAFrameWhileTheOldSceneRunsOn()
    {
        using var rt = Rt.New();
        var builds = 0;
        rt.Scenes.Register(0, "A", _ => SceneObject.Create("a"));
        Shares? current = null;
        var toldFirst = true;
        // With no preparation made yet, current is null and the comparison holds; otherwise the
        // flag turns false for good if a build starts before BeforeBuild was called.
        rt.Scenes.Register(1, "B", _ => { builds++; toldFirst &= current?.ToldOfBuild != false; SceneObject.Create("b"); });
        var needed = 3;
        // Asked anew at each load of B. Returning null means nothing to prepare and leaves current
        // pointing at the previous preparation.
        rt.Scenes.SetPreparer("B", () => needed == 0 ? null : current = new Shares(needed));
        rt.Scenes.Load("A");
        rt.Frame(1 / 60f);

        // A plain load: built at the end of the frame in which the third share is done, not before; a load
        // requested behind it keeps its place in the queue.
        rt.Scenes.Load("B");
        rt.Frame(1 / 60f);
        rt.Frame(1 / 60f);
        Assert.Equal(("A", 0, 2), (rt.Scenes.ActiveSceneName, builds, current!.Done));
        Assert.True(rt.Scenes.IsPreparing);
        rt.Scenes.Load("A");
        rt.Frame(1 / 60f);
        // A is active again although B was built: the third share let B build, then the queued
        // load of A ran in the same frame. The build count of 1 is what proves B's turn came.
        Assert.Equal(("A", 1, 3), (rt.Scenes.ActiveSceneName, builds, current.Done));
        Assert.False(rt.Scenes.IsPreparing);
        Assert.True(current.ToldOfBuild && toldFirst);

        // Each load prepares afresh; none is needed this time, so it takes effect at once.
        needed = 0;
        rt.Scenes.Load("B");
        rt.Frame(1 / 60f);
        Assert.Equal(("B", 2), (rt.Scenes.ActiveSceneName, builds));

        // A loading screen's bar stops short of the end until the preparation is done, then activates.
        needed = 12;
        rt.Scenes.Load("A");
        rt.Frame(1 / 60f);
        var op = rt.Scenes.LoadAsync("B");
        var progress = new List<float>();
        // The cap of 30 frames ends the loop if the load never finishes, so the test fails on
        // IsDone and does not hang.
        while (!op.IsDone && progress.Count < 30) { rt.Frame(1 / 60f); progress.Add(op.Progress); }
        Assert.True(op.IsDone);
        Assert.Equal(12, current.Done);
        Assert.Equal(12, progress.Count);
        Assert.All(progress.Take(11), p => Assert.True(p < 0.89f));
        Assert.Equal("B", rt.Scenes.ActiveSceneName);

        // Headless drivers count a load's frames without the waiting ones.
        rt.Scenes.Load("A");
        rt.Frame(1 / 60f);
        rt.Scenes.Load("B");
        // Twelve shares are still needed here, yet a count of 1 is enough, as frames spent
        // preparing are not counted.
        rt.RunLoadFrames(1);
        Assert.Equal("B", rt.Scenes.ActiveSceneName);
    }

    [Fact]
    public void ComponentEnableFlagRunsActivationHooksAndStopsFrameHooks()
    {
        var j = Fresh();
        using var rt = Rt.New();
        var p = SceneObject.Create("c").Add<Probe>();
        rt.RunFrames(1);
        j.Lines.Clear();
        p.Enabled = false;
        rt.RunFrames(2);
        p.Enabled = true;
        // No frame lines from the two disabled frames, and "activated" is there without a further
        // frame: setting Enabled runs the hook at once.
        Assert.Equal(new[] { "c:deactivated", "c:activated" }, j.Lines);
    }

    [Fact]
    public void HierarchyQueriesFindComponentsInChildrenAndParents()
    {
        using var rt = Rt.New();
        var root = SceneObject.Create("root");
        var mid = SceneObject.Create("mid", root);
        var leaf = SceneObject.Create("leaf", mid);
        leaf.Add<Probe>();
        var hidden = SceneObject.Create("hidden", root);
        hidden.Add<FirstProbe>();
        hidden.SetActive(false);
        Assert.NotNull(root.GetInChildren<Probe>());
        Assert.Null(root.GetInChildren<FirstProbe>());
        Assert.NotNull(root.GetInChildren<FirstProbe>(includeInactive: true));
        // The two are the leaf's Probe and the hidden FirstProbe, which is matched as a Probe as
        // well.
        Assert.Equal(2, root.GetAllInChildren<Probe>(includeInactive: true).Count);
        Assert.Same(mid.Transform, root.Transform.GetChild(0));
        Assert.Same(leaf, rt.Scenes.FindObject("root/mid/leaf"));
        Assert.Equal("root/mid/leaf", leaf.Path);
    }
}
