/*
 * Keeps a one-off picture of the full-screen 3D view and shows it, darkened, while a ScreenStill
 * is showing. After a frame in which a full-screen camera drew, Draw calls RememberScreenCameras
 * to replace the stored list. When a still shows, Draw calls DrawStill before its camera loop, and
 * TakeStill redraws the remembered cameras into a texture only if the still's version has changed.
 * The texture is then reused until the next version or DisposeStill.
 */
using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using ECamera = Engine.Rendering.Camera;
using RColor = Raylib_cs.Color;

namespace Engine.RaylibBackend;

/// <summary>The frozen picture behind panels (<see cref="ScreenStill"/>): taken once, drawn dimmed while shown.</summary>
public sealed unsafe partial class RaylibRenderer
{
    // The full-screen views of the last frame that drew one: the picture is taken through them, once, even
    // though by then the game has switched them off.
    private readonly List<ECamera> _lastScreenCameras = new();
    private RenderTexture2D _still;
    private int _stillVersion = -1;

    private static bool IsFullScreenView(ECamera cam) => cam.TargetTexture is null && cam.Viewport.Clamped() == ViewportRect.Full;

    private void RememberScreenCameras(IReadOnlyList<ECamera> cameras)
    {
        _lastScreenCameras.Clear();
        for (var i = 0; i < cameras.Count; i++)
            if (cameras[i].IsActiveAndEnabled && IsFullScreenView(cameras[i])) _lastScreenCameras.Add(cameras[i]);
    }

    private void DrawStill(Engine.Core.GameRuntime rt, RenderWorld world, RenderSettings settings, ScreenStill still, Vector2 screen)
    {
        // Only the version triggers a retake; after a window resize alone, the old picture is
        // stretched to fit.
        if (still.Version != _stillVersion) TakeStill(rt, world, settings, screen, still.Version);
        Raylib.ClearBackground(ToRl(NoCameraColor));
        if (_still.Id == 0) return;
        var tex = _still.Texture;
        // Dim 0 gives 255 (unchanged) and 0.5 gives 127, used as a grey tint that multiplies the
        // picture.
        var v = (byte)Math.Clamp(255f * (1f - still.Dim), 0f, 255f);
        // Render textures come out upside down.
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()),
            Vector2.Zero, 0f, new RColor(v, v, v, (byte)255));
        // Flushed now because DrawCamera changes the viewport and scissor before it flushes the
        // batch itself.
        Rlgl.DrawRenderBatchActive();
    }

    private void TakeStill(Engine.Core.GameRuntime rt, RenderWorld world, RenderSettings settings, Vector2 screen, int version)
    {
        _stillVersion = version;
        int w = Math.Max(1, (int)screen.X), h = Math.Max(1, (int)screen.Y);
        if (_still.Id == 0 || _still.Texture.Width != w || _still.Texture.Height != h)
        {
            if (_still.Id != 0) Raylib.UnloadRenderTexture(_still);
            _still = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(_still.Texture, TextureFilter.Bilinear);
        }
        Raylib.BeginTextureMode(_still);
        Raylib.ClearBackground(ToRl(NoCameraColor));
        Raylib.EndTextureMode();
        // Remembered cameras may have been destroyed since, so IsAlive is tested before Owner is
        // touched.
        foreach (var cam in _lastScreenCameras)
            if (cam.IsAlive && cam.Owner.ActiveInHierarchy) DrawCamera(rt, world, settings, cam, screen, _still);
        BackToScreen(screen);
    }

    private void DisposeStill()
    {
        if (_still.Id != 0) Raylib.UnloadRenderTexture(_still);
        // A zero Id marks the texture as gone, so it is not unloaded twice.
        _still = default;
        _lastScreenCameras.Clear();
    }
}
