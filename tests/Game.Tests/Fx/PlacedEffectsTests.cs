using System.Numerics;
using BusGame;
using BusGame.Content;
using BusGame.Content.Town;
using Engine.Core;
using Engine.Rendering;
using Game.Tests.Bus;
using Game.Tests.Gameplay;

namespace Game.Tests.Fx;

/// <summary>The small effects where the game shows them: the guide's arrows, the bus windows, the night windows, the fans.</summary>
public class PlacedEffectsTests
{
    [Fact]
    public void TheGuidesArrowsPointTheWayAndDriftAlongItWithGameTimeOnly()
    {
        using var run = new BusRun();
        var line = run.Reg.line!;
        var material = line.Material!;
        Assert.True(TextureLibrary.Of(run.Rt).TryGet(material.MainTexture!, out var picture));

        // In the picture the chevron's point (the middle of the band) lies further along than its arms.
        static float LastArrowRow(TextureImage p, int x)
        {
            for (var y = p.Height - 1; y >= 0; y--)
                if (p.Pixels[(y * p.Width + x) * 4] > 220) return y;
            return -1;
        }
        var middle = LastArrowRow(picture, picture.Width / 2);
        var arm = LastArrowRow(picture, picture.Width / 5);
        Assert.True(middle > arm && arm >= 0, $"the point ({middle}) is ahead of the arm ({arm})");

        // A point of the picture 10 m along the line is found further along a second later: the arrows move on
        // towards the line's end (the goal) at their speed, and hold still while the game is paused.
        var at = line.TextureV(10f);
        run.Rt.RunFor(1f);
        var moved = SolveAlong(line, at);
        Assert.Equal(10f + GuideArrows.ChevronsPerSecond * GuideArrows.Repeat, moved, 1);
        Assert.Equal(0.5f, line.TextureU(0.5f), 3);
        run.Rt.Clock.TimeScale = 0f;
        var still = line.TextureV(10f);
        run.Rt.RunFor(1f);
        Assert.Equal(still, line.TextureV(10f));
    }

    /// <summary>Where along the line the picture's coordinate is <paramref name="v"/> (it grows evenly with distance).</summary>
    private static float SolveAlong(LineRenderer line, float v)
    {
        float a = line.TextureV(0f), b = line.TextureV(100f);
        return (v - a) / (b - a) * 100f;
    }

    [Fact]
    public void EveryBusHasItsWindowsAsAPartOfTheirOwnOverABodyWithoutGlass()
    {
        using var rt = GameManagerTests.StartRun();
        foreach (var record in BusCatalog.Buses)
        {
            var bus = SceneObject.Instantiate(BusCatalog.Template(record), null);
            var model = bus.Transform.Find("Model")!;
            var body = model.Owner.Get<MeshRenderer>()!;
            Assert.Single(body.Mesh!.SubMeshes);
            var glass = model.Find(BusCatalog.GlassName)!.Owner;
            var changer = glass.Get<GlassMatChanger>()!;
            Assert.Same(glass.Get<MeshRenderer>(), changer.Glass_Mesh);
            Assert.True(changer.Glass_Mesh!.Mesh!.TriangleCount >= 12 * 4, $"bus {record.Id}: side panes, windscreen and rear window");
            Assert.True(changer.Glass_Inside!.Color.A < changer.Glass_Outside!.Color.A, "from the seat the glass is nearly clear");
            Assert.True(changer.Glass_Inside.IsTransparent && changer.Glass_Outside.IsTransparent);
            SceneObject.Destroy(bus);
        }
    }

    [Fact]
    public void TheWindowsTakeTheirInsideLookOnlyWhileTheCameraRidesInTheDriversSeat()
    {
        // The run starts in the driver's seat: the glass's own outside look before its first frame must not win.
        var (run, _) = EngineStartTests.ReadyToStart(() => Prefs.SetInt(CameraViews.PrefKey, (int)CameraView.Driver));
        using var __ = run;
        var views = run.Reg.MainCamera!.Get<CameraViews>()!;
        var glass = run.Bus.Transform.Find("Model")!.Find(BusCatalog.GlassName)!.Owner.Get<GlassMatChanger>()!;
        var panes = glass.Glass_Mesh!;
        run.Rt.RunFrames(3);
        Assert.True(views.InSeat);
        Assert.True(glass.Inside);
        Assert.Same(glass.Glass_Inside, panes.SharedMaterial);
        Assert.True(panes.Enabled, "the body is hidden in the seat, the glass is not");

        // A cut-scene films the bus from outside.
        var cutScene = run.Gm.LevelFailAnim!;
        run.Reg.EngineStarter!.TriggeCamLerp();
        cutScene.SetActive(true);
        run.Rt.RunFrames(2);
        Assert.False(views.InSeat);
        Assert.Same(glass.Glass_Outside, panes.SharedMaterial);
        cutScene.SetActive(false);
        run.Rt.RunFrames(2);
        Assert.Same(glass.Glass_Inside, panes.SharedMaterial);

        // A camera held still somewhere else (its follow switched off, as a script's fixed view does) is outside too.
        var follow = run.Reg.MainCamera.Get<Engine.Kits.CarCamera.SmoothFollow>()!;
        var body = run.Bus.Transform.Find("Model")!.Owner.Get<MeshRenderer>()!;
        follow.Enabled = false;
        run.Rt.RunFrames(2);
        Assert.False(views.InSeat);
        Assert.True(body.Enabled);
        Assert.Same(glass.Glass_Outside, panes.SharedMaterial);
        follow.Enabled = true;
        run.Rt.RunFrames(2);
        Assert.True(views.InSeat);
        Assert.False(body.Enabled);

        // The next view (high) is outside again.
        views.Cycle();
        run.Rt.RunFrames(1);
        Assert.Equal(CameraView.High, views.View);
        Assert.False(glass.Inside);
        Assert.Same(glass.Glass_Outside, panes.SharedMaterial);
    }

    [Fact]
    public void EachFloorOfAFacadeGetsAWindowPictureFacingTheStreetJustProudOfItsGlass()
    {
        // A 12 m deep, 20 m wide, 10 m tall block turned 30 degrees: window bands at 3.2 m and 6.6 m.
        var lot = new BuildingLot(new Footprint(new Vector2(50f, -20f), new Vector2(6f, 10f), 30f), 10f, 2, District.Downtown);
        var b = new MeshBuilder();
        NightWindowsPart.AddBuilding(b, lot, 7);
        var mesh = b.Build("Windows");
        Assert.Equal(2 * 4 * 2, mesh.TriangleCount);

        var centre = new Vector3(50f, 0f, -20f);
        var right = Ground.Right(30f);
        var forward = Ground.Forward(30f);
        var p = mesh.Positions;
        var idx = mesh.Indices;
        var heights = new SortedSet<float>();
        for (var t = 0; t < idx.Length; t += 3)
        {
            Vector3 a = p[idx[t]], c1 = p[idx[t + 1]], c2 = p[idx[t + 2]];
            var front = Vector3.Normalize(Vector3.Cross(c1 - a, c2 - a));
            var mid = (a + c1 + c2) / 3f;
            var outward = mid - centre;
            outward.Y = 0;
            // Front faces look away from the building, or the camera would cull them from the street.
            Assert.True(Vector3.Dot(front, outward) > 0f, $"triangle {t / 3} faces into the building");
            // Each sits on a face, the band's depth plus the lift out from the wall.
            var onRight = MathF.Abs(Vector3.Dot(outward, right));
            var onForward = MathF.Abs(Vector3.Dot(outward, forward));
            var expected = NightWindowsPart.BandProud + NightWindowsPart.Lift;
            Assert.True(MathF.Abs(onRight - (6f + expected)) < 1e-3f || MathF.Abs(onForward - (10f + expected)) < 1e-3f, $"triangle {t / 3} off the facade");
            heights.Add(MathF.Round(mid.Y * 10f) / 10f);
        }
        Assert.All(heights, h => Assert.True(MathF.Abs(h - 3.2f) < 0.5f || MathF.Abs(h - 6.6f) < 0.5f, $"a quad at {h} m"));
    }

    [Theory]
    [InlineData(4, true)]
    [InlineData(0, false)]
    public void TheTownLightsItsWindowsInTheNightRacesOnlyAndItsFansTurnAndChimneysSmokeAlways(int mode, bool night)
    {
        using var run = new BusRun(mode: mode);
        var windows = SceneObject.FindFirst<NightWindows>()!;
        Assert.Equal(night, windows.Lit);
        if (night)
        {
            Assert.Equal(NightWindowsPart.Picture, NightWindowsPart.Material.MainTexture);
            Assert.True(TextureLibrary.Of(run.Rt).TryGet(NightWindowsPart.Picture, out _));
            Assert.All(windows.Layer!.GetAllInChildren<MeshRenderer>(), r => Assert.True(r.IsActiveAndEnabled && r.Mesh!.TriangleCount > 0));
        }

        var machinery = run.Rt.Scenes.FindAllNamed(TownMachineryPart.RootName, activeOnly: true).Single();
        var roofRotors = machinery.GetAllInChildren<Rotate>().ToList();
        var wallRotors = machinery.GetAllInChildren<rotateshine>().ToList();
        var smoke = machinery.GetAllInChildren<ParticleSystem>().ToList();
        Assert.NotEmpty(roofRotors);
        Assert.NotEmpty(wallRotors);
        Assert.NotEmpty(smoke);
        var roof = roofRotors[0].Transform.Euler.Y;
        var wall = wallRotors[0].Transform.Rotation;
        run.Rt.RunFor(0.5f);
        Assert.InRange(Ground.YawDifference(roof, roofRotors[0].Transform.Euler.Y), 40f, 60f);
        Assert.True(Quaternion.Dot(wall, wallRotors[0].Transform.Rotation) < 0.99f, "the wall fan turned");
        Assert.All(smoke, s => Assert.True(s.IsPlaying && s.PlayCount == 1 && !s.PlayOnActivate));
    }
}
