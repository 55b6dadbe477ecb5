using Engine.Core;
using Engine.Rendering;

namespace BusGame.Content;

/// <summary>
/// The route guide's look on the road: a green band of white chevrons pointing the way, drifting along it
/// towards the goal (the scrolling texture, on game time, so they hold still while the game is paused).
/// </summary>
public static class GuideArrows
{
    public const string Picture = "guide_arrows";
    /// <summary>Metres of road one chevron takes.</summary>
    public const float Repeat = 4f;
    /// <summary>Chevrons a second the picture moves on by (a negative offset speed moves them towards the line's end).</summary>
    public const float ChevronsPerSecond = 0.5f;
    public const int Size = 64;

    private static readonly Lazy<TextureImage> Image = new(MakePicture);

    /// <summary>Gives the guide's road line its arrow picture and sets it scrolling.</summary>
    public static void Dress(LineRenderer line)
    {
        TextureLibrary.Of(line.Runtime).Set(Image.Value);
        // The picture carries the guide's colours; the line keeps only its transparency.
        var material = new Material("GuideArrows", Color.White) { MainTexture = Picture };
        line.Material = material;
        line.TextureRepeat = Repeat;
        line.Color = new Color(1f, 1f, 1f, LevelScenePart.GuideColor.A);
        var scroll = line.Owner.Add<TextureOffsetAnimator>();
        scroll.useMaterial = material;
        scroll.scrollSpeedX = 0f;
        scroll.scrollSpeedY = -ChevronsPerSecond;
    }

    private static TextureImage MakePicture()
    {
        var band = LevelScenePart.GuideColor with { A = 1f };
        var edge = new Color(band.R * 0.45f, band.G * 0.45f, band.B * 0.45f);
        var arrow = new Color(0.93f, 1f, 0.95f);
        return TextureImage.Generate(Picture, Size, Size, (x, y) =>
        {
            var u = (x + 0.5f) / Size;
            var v = (y + 0.5f) / Size;
            var side = MathF.Abs(u - 0.5f);
            if (side > 0.43f) return edge;
            // A chevron whose point (the middle of the band) lies furthest along: it points the way the line goes.
            var back = v - (0.62f - side * 0.9f);
            if (side < 0.36f && back >= 0f && back < 0.24f) return arrow;
            return band;
        });
    }
}
