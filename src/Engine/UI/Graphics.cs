using Engine.Core;

namespace Engine.UI;

/// <summary>Something drawn in an element's rectangle. Its colour's alpha multiplies with the canvas groups above it.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer can land on this graphic (then the event bubbles up to its handlers).</summary>
    public virtual bool RaycastTarget { get; set; } = true;

    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = GameMath.Clamp01(value) };
    }
}

public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>
/// A picture or a plain (optionally rounded) rectangle. <see cref="Sprite"/> names a picture the renderer knows
/// (the built-in icons such as "icon_pause", or a file); null draws the rectangle in <see cref="Color"/>.
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public string? Sprite { get; set; }

    /// <summary>Corner radius in canvas units; half the shorter side makes a pill or a circle.</summary>
    public float CornerRadius { get; set; }

    public float BorderWidth { get; set; }
    public Color BorderColor { get; set; } = UiPalette.PanelBorder;

    public FillMethod FillMethod { get; set; } = FillMethod.None;

    /// <summary>0..1, how much of the image the fill shows.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = GameMath.Clamp01(float.IsNaN(value) ? 0f : value);
    }

    /// <summary>
    /// Where the fill starts. Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top.
    /// Radial: 0 bottom, 1 left, 2 top, 3 right.
    /// </summary>
    public int FillOrigin { get; set; }

    public bool FillClockwise { get; set; } = true;

    /// <summary>Pictures keep their proportions inside the rectangle instead of stretching.</summary>
    public bool PreserveAspect { get; set; } = true;
}

public enum TextEffect { None, Shadow, Outline }

/// <summary>
/// A text label. Labels are not pointer targets by default, so a label on top of a button or a touch area
/// never swallows the press; set <see cref="RaycastTarget"/> to make one clickable.
/// </summary>
public sealed class Text : Graphic
{
    private string _value = "";
    private float _fontSize = UiStyle.BodyFontSize;

    // Characters written with SetChars; the string is made from them only when Value is next read.
    private char[]? _chars;
    private int _charCount;
    private bool _charsNewer;

    public Text() => base.RaycastTarget = false;

    /// <summary>The string shown.</summary>
    public string Value
    {
        get
        {
            if (_charsNewer)
            {
                _value = new string(_chars!, 0, _charCount);
                _charsNewer = false;
            }
            return _value;
        }
        set
        {
            _value = value ?? "";
            _charsNewer = false;
        }
    }

    /// <summary>The characters shown, read without making a string.</summary>
    public ReadOnlySpan<char> Chars => _charsNewer ? _chars.AsSpan(0, _charCount) : _value.AsSpan();

    /// <summary>
    /// Shows these characters. Counters that change in play (coins, hits, cash) write their digits this way:
    /// the label copies them into a buffer of its own and makes the string only when <see cref="Value"/> is
    /// read, so an update in the middle of a drive allocates nothing. The same characters again change nothing.
    /// </summary>
    public void SetChars(ReadOnlySpan<char> chars)
    {
        if (chars.SequenceEqual(Chars)) return;
        if (_chars is null || _chars.Length < chars.Length) _chars = new char[Math.Max(32, chars.Length)];
        chars.CopyTo(_chars);
        _charCount = chars.Length;
        _charsNewer = true;
    }

    /// <summary>In canvas units; never below <see cref="UiStyle.MinFontSize"/> when drawn.</summary>
    public float FontSize
    {
        get => _fontSize;
        set => _fontSize = value;
    }

    public Alignment Alignment { get; set; } = Alignment.MiddleCenter;
    public bool Bold { get; set; }
    public bool Wrap { get; set; }

    /// <summary>Shrinks the font (down to <see cref="MinFontSize"/>) until the text fits its rectangle.</summary>
    public bool AutoShrink { get; set; }

    public float MinFontSize { get; set; } = UiStyle.MinFontSize;

    public TextEffect Effect { get; set; }
    public Color EffectColor { get; set; } = UiPalette.Shadow;

    public override string ToString() => $"{base.ToString()} \"{Value}\"";
}
