/*
 * Exercises how cameras and renderers join a render world, the order cameras draw in, and how a
 * camera maps between world, screen and viewport. SceneObject.Create is handed no runtime, so each
 * CameraTests method first makes one with NewRuntime and disposes it on leaving. MakeCamera then
 * builds a posed camera whose settings are applied during Add, and the asserts read the results
 * from the world or from the camera. SkyDomeTests needs no runtime, because the dome radius
 * follows from two numbers.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class CameraTests
{
    private static GameRuntime NewRuntime() => new(new RuntimeOptions { RethrowHookExceptions = true });

    /// <summary>
    /// Poses the object before adding the camera, and runs init inside Add rather than on the
    /// returned camera. A null init leaves the camera's defaults. The angles are in degrees: an X
    /// of 90 looks straight down.
    /// </summary>
    private static Camera MakeCamera(string name, Vector3 position, Vector3 euler, Action<Camera>? init = null)
    {
        var o = SceneObject.Create(name);
        o.Transform.Position = position;
        o.Transform.Euler = euler;
        return o.Add<Camera>(c => init?.Invoke(c));
    }

    [Fact]
    public void RenderersJoinTheWorldOnlyWhileActiveAndEnabled()
    {
        using var rt = NewRuntime();
        var world = RenderWorld.Of(rt);
        var parent = SceneObject.Create("parent");
        var child = SceneObject.Create("child", parent);
        var r = child.Add<MeshRenderer>(x => x.Mesh = Mesh.Box);
        Assert.Contains(r, world.Renderers);

        // Switches off the parent, not the renderer's own object, so the renderer has to follow
        // its ancestors' state.
        parent.SetActive(false);
        Assert.DoesNotContain(r, world.Renderers);
        parent.SetActive(true);
        r.Enabled = false;
        Assert.DoesNotContain(r, world.Renderers);
        r.Enabled = true;
        // Single also shows that the two returns to the world did not list the renderer twice.
        Assert.Single(world.Renderers);

        // Removing one from the middle keeps the others.
        var others = Enumerable.Range(0, 5).Select(i => SceneObject.Create("o" + i).Add<MeshRenderer>()).ToList();
        SceneObject.Destroy(others[2].Owner);
        // The list is checked only after a frame has run, so removal need not be immediate on
        // Destroy.
        rt.RunFrames(1);
        // The first renderer plus five others, less the destroyed one, makes five.
        Assert.Equal(5, world.Renderers.Count);
        Assert.DoesNotContain(others[2], world.Renderers);
        Assert.All(others.Where((_, i) => i != 2), o => Assert.Contains(o, world.Renderers));
    }

    [Fact]
    public void CamerasDrawTextureTargetsFirstThenByDepthThenActivationOrder()
    {
        using var rt = NewRuntime();
        var world = RenderWorld.Of(rt);
        var main = MakeCamera("main", Vector3.Zero, Vector3.Zero, c => c.Depth = 0);
        var map = MakeCamera("map", Vector3.Zero, Vector3.Zero, c => c.Depth = 1);
        var sky = MakeCamera("sky", Vector3.Zero, Vector3.Zero, c => c.Depth = -1);
        var mirror = MakeCamera("mirror", Vector3.Zero, Vector3.Zero, c => { c.Depth = 5; c.TargetTexture = new RenderTexture(512, 512, "Mirror"); });
        var overlay = MakeCamera("overlay", Vector3.Zero, Vector3.Zero, c => c.Depth = 1);

        // The mirror has the highest depth, 5, yet leads because it draws into a texture. The rest
        // go -1, 0, 1, 1, and map precedes overlay in the tie because it was created first.
        Assert.Equal(new[] { mirror, sky, main, map, overlay }, world.CamerasInDrawOrder);

        // Changing the depth re-sorts; a rain cut-scene camera drops under the main one.
        overlay.Depth = -2;
        Assert.Equal(new[] { mirror, overlay, sky, main, map }, world.CamerasInDrawOrder);
        main.Enabled = false;
        Assert.DoesNotContain(main, world.CamerasInDrawOrder);
    }

    [Fact]
    public void MainCameraIsTheFirstActiveMarkedOrTaggedOne()
    {
        using var rt = NewRuntime();
        Assert.Null(Camera.Main);
        var other = MakeCamera("other", Vector3.Zero, Vector3.Zero);
        var tagged = SceneObject.Create("tagged");
        // The tag is set before the camera is added, so it is already there when the camera
        // starts.
        tagged.Tag = Camera.MainCameraTag;
        var byTag = tagged.Add<Camera>();
        var marked = MakeCamera("marked", Vector3.Zero, Vector3.Zero, c => c.IsMain = true);
        // Both candidates qualify, one by tag and one by IsMain, and the earlier one wins. The
        // still earlier "other" has neither, so being first is not enough.
        Assert.Same(byTag, Camera.Main);
        byTag.Enabled = false;
        Assert.Same(marked, Camera.Main);
        Assert.NotSame(other, Camera.Main);
    }

    [Fact]
    public void FrustumKeepsWhatIsInFrontAndCutsAtTheFarClip()
    {
        using var rt = NewRuntime();
        var cam = MakeCamera("cam", Vector3.Zero, Vector3.Zero, c => { c.FarClip = 550f; c.NearClip = 0.3f; c.FieldOfView = 60f; });
        var f = cam.GetFrustum(new Vector2(1280, 720));

        Assert.True(f.Intersects(new Vector3(0, 0, 100), 1f));
        Assert.True(f.Intersects(new Vector3(0, 0, 549), 0.5f));
        // The sphere's nearest point counts, not its centre: 560 - 5 = 555 lies past 550, while a
        // radius of 20 reaches back to 540.
        Assert.False(f.Intersects(new Vector3(0, 0, 560), 5f), "beyond the far clip");
        Assert.True(f.Intersects(new Vector3(0, 0, 560), 20f), "a big object reaching back inside");
        Assert.False(f.Intersects(new Vector3(0, 0, -10), 1f), "behind the camera");
        // At 100 ahead, a 60 degree vertical field gives a half height of 100 * tan 30, about
        // 57.7, and a half width of about 102.6 at 16:9. So 200 is out to the side, and 80 fits
        // across but not upwards.
        Assert.False(f.Intersects(new Vector3(200, 0, 100), 1f), "far to the side");
        // Horizontal field is wider than vertical at 16:9.
        Assert.True(f.Intersects(new Vector3(80, 0, 100), 1f));
        Assert.False(f.Intersects(new Vector3(0, 80, 100), 1f));

        cam.FarClip = 1000f;
        // Asks for a new frustum after the change instead of reusing f, which was taken with the
        // old far clip.
        Assert.True(cam.GetFrustum(new Vector2(1280, 720)).Intersects(new Vector3(0, 0, 560), 5f));
    }

    [Fact]
    public void ScreenPointsFollowTheLeftHandedFrame()
    {
        using var rt = NewRuntime();
        rt.ScreenSize = new Vector2(1280, 720);
        var cam = MakeCamera("cam", new Vector3(0, 0, -10), Vector3.Zero);

        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(640f, centre.X, 2);
        Assert.Equal(360f, centre.Y, 2);
        // Z is the distance ahead of the camera: from z = -10 looking along +Z, the origin is 10
        // away.
        Assert.Equal(10f, centre.Z, 3);

        // +X is to the right and +Y is up (screen y grows downwards).
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 0, 0)).X > 640f);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 1, 0)).Y < 360f);
        // A point behind the camera gets a negative Z, which tells it apart from one ahead.
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -20)).Z < 0f);

        // Turning the camera right (positive yaw) moves what was ahead to the left of the screen.
        cam.Transform.Euler = new Vector3(0, 20, 0);
        Assert.True(cam.WorldToScreenPoint(Vector3.Zero).X < 640f);

        var (origin, dir) = cam.ScreenPointToRay(new Vector2(900, 200));
        // The 37 is arbitrary: any point ahead on the ray must land on the pixel the ray came
        // from.
        var back = cam.WorldToScreenPoint(origin + dir * 37f);
        Assert.Equal(900f, back.X, 1);
        Assert.Equal(200f, back.Y, 1);
    }

    [Fact]
    public void ViewportRectanglesPlaceAMapInTheCorner()
    {
        using var rt = NewRuntime();
        var map = MakeCamera("map", new Vector3(0, 50, 0), new Vector3(90, 0, 0), c =>
        {
            c.Orthographic = true;
            c.OrthographicSize = 30;
            c.Viewport = new ViewportRect(0.75f, 0.7f, 0.25f, 0.3f);
        });
        var rect = map.PixelRect(new Vector2(1280, 720));
        // 0.75 * 1280 = 960 and 0.7 * 720 = 504, with a size of 0.25 * 1280 by 0.3 * 720. The
        // rectangle's y counts up from the bottom of the screen.
        Assert.Equal(new Vector4(960, 504, 320, 216), rect);
        Assert.Equal(320f / 216f, map.AspectFor(new Vector2(1280, 720)), 4);

        // Straight down with the game's up as the map's top: +Z is up on the map, +X to the right.
        rt.ScreenSize = new Vector2(1280, 720);
        var ahead = map.WorldToScreenPoint(new Vector3(0, 0, 10));
        var right = map.WorldToScreenPoint(new Vector3(10, 0, 0));
        var below = map.WorldToScreenPoint(Vector3.Zero);
        Assert.True(ahead.Y < below.Y);
        Assert.True(right.X > below.X);
        // Orthographic size is half the height: 30 units above the centre is the top of the viewport.
        var top = map.WorldToScreenPoint(new Vector3(0, 0, 30));
        // Screen points count y downwards, so the rectangle's upper edge, 504 + 216 = 720, becomes
        // screen y 0.
        Assert.Equal(720f - (504 + 216), top.Y, 1);

        // A viewport hanging off the screen is clipped.
        map.Viewport = new ViewportRect(0.9f, -0.1f, 0.3f, 0.3f);
        // Across, 0.9 to 1.2 is cut at 1, leaving 128 pixels. Upwards, -0.1 to 0.2 is cut at 0,
        // leaving 144.
        Assert.Equal(new Vector4(1152, 0, 128, 144), map.PixelRect(new Vector2(1280, 720)));
    }

    [Fact]
    public void CullingMaskSelectsLayersAndTargetsSetTheOutputSize()
    {
        using var rt = NewRuntime();
        var cam = MakeCamera("cam", Vector3.Zero, Vector3.Zero, c => c.CullingMask = (1 << 0) | (1 << 5));
        Assert.True(cam.DrawsLayer(0));
        Assert.True(cam.DrawsLayer(5));
        Assert.False(cam.DrawsLayer(4));
        cam.CullingMask = ~(1 << 4);
        Assert.False(cam.DrawsLayer(4));
        // Layer 31 is the sign bit of the int mask, so a negative mask has to work too.
        Assert.True(cam.DrawsLayer(31));

        cam.TargetTexture = new RenderTexture(512, 256, "Reflection");
        // The texture's own size replaces the screen size passed in, and gives the aspect 512 /
        // 256 = 2 until one is set by hand.
        Assert.Equal(new Vector4(0, 0, 512, 256), cam.PixelRect(new Vector2(1280, 720)));
        Assert.Equal(2f, cam.AspectFor(new Vector2(1280, 720)));
        cam.Aspect = 1.5f;
        Assert.Equal(1.5f, cam.AspectFor(new Vector2(1280, 720)));
    }
}

public class SkyDomeTests
{
    // A camera with its planes close together (near 0.3, far 1.2, met by the random-input exerciser in the
    // menu) crashed the window's sky drawing; the dome must sit inside the clip range for any camera.
    [Theory]
    [InlineData(0.3f, 1000f)]
    [InlineData(0.3f, 1.2f)]
    [InlineData(0.1f, 0.2f)]
    [InlineData(1f, 4f)]
    public void The_sky_dome_fits_between_the_clip_planes(float near, float far)
    {
        var r = Engine.Rendering.SkyGradient.DomeRadius(near, far);
        // Both ends are inclusive. The tightest pair, 0.1 and 0.2, leaves a gap of only 0.1 for
        // the radius.
        Assert.InRange(r, near, far);
    }
}
