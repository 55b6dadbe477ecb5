/*
 * Checks the camera effects by running each component for a set time and reading what it did to
 * the view, the HUD or the clock. Runtimes come from WithHud in LevelFixture, as do the helpers
 * that place a trigger volume and move the player's bus in and out of it. Timed effects are read
 * part way as well as at the end, so that an effect which jumps to its result fails. The gate test
 * needs no runtime, as it asks a static rule directly.
 */
using System.Numerics;
using BusGame;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Game.Tests.LevelScripts;
using static Game.Tests.LevelScripts.LevelFixture;

namespace Game.Tests.Fx;

/// <summary>Checkpoint snapshots, shakes, zoom, smooth moves and gates.</summary>
public class CameraEffectTests
{
    [Fact]
    public void ACheckpointPostSlowsTimeCountsOnceAndGivesTheControlsBackAfterItsSnapshot()
    {
        using var rt = WithHud(out var ui);
        StaticVariables.currentCheckPoints = 0;
        StaticVariables.totalCheckPoints = 2;
        ui.SetControls(true);
        var post = Volume<CamPostTrigger>(Inside);
        var snap = SceneObject.Create("CamSnapAnim");
        // Starts hidden, so that seeing it active later shows that the post switched it on.
        snap.SetActive(false);
        var anim = snap.Add<AnimCamContoller>();
        anim.AnimLifeTime = 1.2f;
        post.CamSnapAnim = snap;
        var bus = PlayerBus(Outside);
        // Differs from the drag of 1 expected during the snapshot, so that both the change and its
        // return can be seen.
        bus.Drag = 0.5f;
        rt.RunFrames(2);

        MoveTo(rt, bus, Inside);
        Assert.Equal(1, StaticVariables.currentCheckPoints);
        Assert.Equal(1f, bus.Drag);
        Assert.True(snap.ActiveSelf);
        Assert.False(ui.BusControls!.ActiveSelf);
        // Time slows for the snapshot; its completion (half a second before its end) starts it back up.
        var slowest = 1f;
        Assert.True(rt.RunUntil(() =>
        {
            // The condition doubles as a probe: each time it is evaluated it keeps the lowest time
            // scale so far, which a reading after the snapshot would miss.
            slowest = MathF.Min(slowest, rt.Clock.TimeScale);
            return !snap.ActiveSelf;
        }, 6f));
        Assert.InRange(slowest, post.camSnap_timeScale, 0.45f);
        Assert.Equal(0.5f, bus.Drag);
        Assert.True(ui.BusControls.ActiveSelf);
        // The clock gets some time of its own to return to normal after the snapshot has gone.
        rt.RunFor(1.2f);
        Assert.Equal(post.normal_timeScale, rt.Clock.TimeScale);
        Assert.Equal("01 / 02", ui.CheckPointTxt!.Value);

        // Leaves and enters again: a post already counted must neither raise the count nor show
        // its snapshot.
        MoveTo(rt, bus, Outside);
        MoveTo(rt, bus, Inside);
        Assert.Equal(1, StaticVariables.currentCheckPoints);
        Assert.False(snap.ActiveSelf);
    }

    [Fact]
    public void AShakeMakesTenQuickMovesRoundWhereItStoodAndStaysAtTheLast()
    {
        using var rt = WithHud(out _);
        var o = SceneObject.Create("Shaken");
        // Kept inactive while the position and the wait are set, so the shake begins with both in
        // place.
        o.SetActive(false);
        o.Transform.LocalPosition = new Vector3(5, 1, 5);
        var shake = o.Add<CameraShake>();
        shake.initialWait = 0.5f;
        o.SetActive(true);
        // Still within the initial wait of 0.5 s, so nothing may have moved.
        rt.RunFor(0.4f);
        Assert.Equal(new Vector3(5, 1, 5), o.Transform.LocalPosition);

        var far = 0f;
        var positions = new HashSet<Vector3>();
        for (var i = 0; i < 66; i++)
        {
            rt.RunFrames(1);
            positions.Add(o.Transform.LocalPosition);
            far = MathF.Max(far, Vector3.Distance(o.Transform.LocalPosition, new Vector3(5, 1, 5)));
        }
        Assert.True(far > 0.01f && far <= shake.shakeAmount + 1e-4f);
        // The resting place and ten different shaken ones make eleven.
        Assert.True(positions.Count > 10);
        Assert.False(shake.IsSequenceRunning("ShakeIt"));
        var last = o.Transform.LocalPosition;
        rt.RunFor(1f);
        Assert.Equal(last, o.Transform.LocalPosition);
        // The object is not put back: it rests at its last shaken place.
        Assert.NotEqual(new Vector3(5, 1, 5), last);
    }

    [Fact]
    public void LettingGoOfTheZoomHalfWayAnimatesBackFromWhereTheViewIs()
    {
        using var rt = WithHud(out _);
        var group = SceneObject.Create("Group").Add<CanvasGroup>();
        var cam = SceneObject.Create("ZoomCam").Add<Camera>();
        cam.FieldOfView = 60f;
        var zoom = SceneObject.Create("Zoom").Add<CamZoomControl>();
        zoom.MainCanvasGroup = group;
        zoom.ZoomCam = cam;
        zoom.NormalCam_FOV = 60f;
        zoom.ZoomedCam_FOV = 30f;
        zoom.Zoom_time = 1f;

        // No event data is passed, so the drag handlers have to work without it.
        zoom.OnBeginDrag(null!);
        rt.RunFor(0.5f);
        var halfAlpha = group.Alpha;
        var halfFov = cam.FieldOfView;
        Assert.InRange(halfAlpha, 0.4f, 0.6f);
        // Half of the one-second zoom from 60 to 30 gives a field of view near 45.
        Assert.InRange(halfFov, 43f, 47f);

        zoom.OnEndDrag(null!);
        rt.RunFrames(1);
        // The way back starts from the half-way view, not from fully zoomed.
        Assert.InRange(group.Alpha, halfAlpha - 0.01f, halfAlpha + 0.05f);
        // At full speed the view widens by 30 degrees a second, far less than one degree in a
        // frame; a start from fully zoomed would read about 30 and fail.
        Assert.InRange(cam.FieldOfView, halfFov - 0.1f, halfFov + 1f);
        rt.RunFor(1.1f);
        Assert.InRange(group.Alpha, 0.97f, 1f);
        Assert.InRange(cam.FieldOfView, 59.5f, 60f);

        // Zooming in all the way snaps the HUD out once it is nearly gone.
        zoom.OnBeginDrag(null!);
        rt.RunFor(1.1f);
        Assert.Equal(0f, group.Alpha);
        // Switching the control off in mid-zoom must restore the HUD and the normal view at once,
        // with no frame run in between.
        zoom.Owner.SetActive(false);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(60f, cam.FieldOfView);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASmoothMoveArrivesOnTimeAndSaysSoOnlyForTheMenuGlide(bool mainToGarage)
    {
        using var rt = WithHud(out _);
        var target = SceneObject.Create("Target").Transform;
        // The quarter turn about Y points the target's forward along +x, which is what the
        // rotation check at the end looks for.
        target.SetPositionAndRotation(new Vector3(10, 0, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
        var mover = SceneObject.Create("Mover").Add<LerpToTarget>();
        mover.timeToLerp = 2f;
        mover.AdoptRotation = true;
        mover.mainToGarage = mainToGarage;
        int started = 0, completed = 0;
        mover.OnLerpStart.AddListener(() => started++);
        mover.OnLerpComplete.AddListener(() => completed++);
        mover.TriggerLerpTo(target);
        Assert.Equal(1, started);
        rt.RunFor(1f);
        // Half of the two seconds gives about half of the 10 m.
        Assert.InRange(mover.Transform.Position.X, 4.5f, 5.5f);
        rt.RunFor(1.1f);
        Assert.Equal(new Vector3(10, 0, 0), mover.Transform.Position);
        Assert.True(Vector3.Dot(mover.Transform.Forward, Vector3.UnitX) > 0.999f);
        Assert.False(mover.AllowLerp);
        // The start event is raised in both cases, the completion event only with mainToGarage
        // set.
        Assert.Equal(mainToGarage ? 1 : 0, completed);
    }

    /// <summary>
    /// Modes 2 and 3 hide the gates in the levels tried and modes 1 and 5 show them. In modes 0 and
    /// 4 the level decides: 0 and 8 hide them but 1 and 9 do not, and 12 hides them but 13 does
    /// not.
    /// </summary>
    [Theory]
    [InlineData(2, 5, true)]
    [InlineData(3, 1, true)]
    [InlineData(0, 0, true)]
    [InlineData(0, 8, true)]
    [InlineData(4, 12, true)]
    [InlineData(0, 1, false)]
    [InlineData(0, 9, false)]
    [InlineData(4, 13, false)]
    [InlineData(1, 0, false)]
    [InlineData(5, 2, false)]
    public void GatesHideInFreeDriveTheOpenWorldAndTheLevelsThatDoNotPassThem(int mode, int level, bool hidden)
    {
        Assert.Equal(hidden, Gate.Hidden(mode, level));
    }
}
