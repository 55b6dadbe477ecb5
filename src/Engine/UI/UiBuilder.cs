using System.Numerics;
using Engine.Core;
using Engine.Input;

namespace Engine.UI;

/// <summary>
/// Shorthands for scene builders, so every screen gets the same look: dark translucent rounded panels with a
/// title, large rounded buttons with an icon and/or a short word, labels no smaller than the minimum size.
/// Each returns the main component; its object is <c>.Owner</c>.
/// </summary>
public static class UiBuilder
{
    /// <summary>A screen canvas scaled from 1280x720.</summary>
    public static Canvas Canvas(string name, int sortOrder = 0, Transform? parent = null)
    {
        var o = SceneObject.Create(name, parent);
        o.Add<RectTransform>();
        var c = o.Add<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>The object's rect transform, added if missing.</summary>
    public static RectTransform Rect(this SceneObject o) => o.Get<RectTransform>() ?? o.Add<RectTransform>();

    /// <summary>An empty element placed in its parent.</summary>
    public static RectTransform Element(SceneObject parent, string name, AnchorPreset anchor, Vector2 position, Vector2 size)
    {
        var o = SceneObject.Create(name, parent);
        return o.Add<RectTransform>().Set(anchor, position, size);
    }

    /// <summary>An element filling its parent.</summary>
    public static RectTransform Fill(SceneObject parent, string name, float inset = 0f)
    {
        var o = SceneObject.Create(name, parent);
        return o.Add<RectTransform>().Stretch(inset, inset, inset, inset);
    }

    public static Image Image(SceneObject parent, string name, string? sprite, Color color, AnchorPreset anchor, Vector2 position, Vector2 size)
    {
        var r = Element(parent, name, anchor, position, size);
        var img = r.Owner.Add<Image>();
        img.Sprite = sprite;
        img.Color = color;
        return img;
    }

    /// <summary>A dark translucent rounded panel; with a title, a header label across its top.</summary>
    public static Image Panel(SceneObject parent, string name, AnchorPreset anchor, Vector2 position, Vector2 size, string? title = null)
    {
        var img = Image(parent, name, null, UiPalette.PanelFill, anchor, position, size);
        img.CornerRadius = UiStyle.PanelCornerRadius;
        img.BorderWidth = 2f;
        img.BorderColor = UiPalette.PanelBorder;
        if (title is not null)
        {
            var t = Label(img.Owner, "Title", title, UiStyle.TitleFontSize, AnchorPreset.StretchTop, new Vector2(0, -UiStyle.Padding * 0.6f), new Vector2(-2 * UiStyle.Padding, 52));
            t.Bold = true;
            t.Color = UiPalette.Accent;
        }
        return img;
    }

    /// <summary>A full-screen dark veil that also stops the pointer reaching what is behind a modal panel.</summary>
    public static Image Scrim(SceneObject parent, string name = "Scrim")
    {
        var r = Fill(parent, name);
        var img = r.Owner.Add<Image>();
        img.Color = UiPalette.Scrim;
        return img;
    }

    public static Text Label(SceneObject parent, string name, string text, float fontSize, AnchorPreset anchor, Vector2 position, Vector2 size,
        Alignment alignment = Alignment.MiddleCenter)
    {
        var r = Element(parent, name, anchor, position, size);
        var t = r.Owner.Add<Text>();
        t.Value = text;
        t.FontSize = MathF.Max(fontSize, UiStyle.MinFontSize);
        t.Alignment = alignment;
        t.Color = UiPalette.Text;
        return t;
    }

    /// <summary>
    /// A large rounded button with a word, an icon, or both (icon on the left). Primary buttons are livery yellow with
    /// dark text; others are slate with light text.
    /// </summary>
    public static Button Button(SceneObject parent, string name, string? label, string? icon, AnchorPreset anchor, Vector2 position, Vector2 size,
        Key shortcut = Key.None, bool primary = false)
    {
        var r = Element(parent, name, anchor, position, size);
        var face = r.Owner.Add<Image>();
        face.Color = primary ? UiPalette.Accent : UiPalette.Button;
        face.CornerRadius = MathF.Min(UiStyle.ButtonCornerRadius, MathF.Min(size.X, size.Y) * 0.5f);
        var b = r.Owner.Add<Button>();
        b.TargetGraphic = face;
        b.Shortcut = shortcut;
        var ink = primary ? UiPalette.TextDark : UiPalette.Text;
        var iconSize = MathF.Min(size.Y, size.X) * (label is null ? 0.6f : 0.62f);
        if (icon is not null)
        {
            var img = label is null
                ? Image(r.Owner, "Icon", icon, ink, AnchorPreset.Center, Vector2.Zero, new Vector2(iconSize, iconSize))
                : Image(r.Owner, "Icon", icon, ink, AnchorPreset.Left, new Vector2(size.Y * 0.2f, 0), new Vector2(iconSize, iconSize));
            img.RaycastTarget = false;
        }
        if (label is not null)
        {
            var left = icon is not null ? size.Y * 0.2f + iconSize : 0f;
            var t = Label(r.Owner, "Label", label, MathF.Min(28f, MathF.Max(UiStyle.MinFontSize, size.Y * 0.42f)), AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero);
            t.Owner.Get<RectTransform>()!.Stretch(left + 8, 4, 8, 4);
            t.Bold = true;
            t.Color = ink;
            t.AutoShrink = true;
        }
        return b;
    }

    /// <summary>A round icon button (pause, horn, camera...).</summary>
    public static Button RoundButton(SceneObject parent, string name, string icon, AnchorPreset anchor, Vector2 position, float diameter = UiStyle.RoundButtonSize,
        Key shortcut = Key.None)
    {
        var b = Button(parent, name, null, icon, anchor, position, new Vector2(diameter, diameter), shortcut);
        b.Owner.Get<Image>()!.CornerRadius = diameter * 0.5f;
        return b;
    }

    public static Slider Slider(SceneObject parent, string name, AnchorPreset anchor, Vector2 position, Vector2 size, float min = 0f, float max = 1f, float value = 0f)
    {
        var r = Element(parent, name, anchor, position, size);
        var s = r.Owner.Add<Slider>();
        s.Min = min;
        s.Max = max;
        s.SetValueWithoutNotify(value);
        return s;
    }

    public static Toggle Toggle(SceneObject parent, string name, AnchorPreset anchor, Vector2 position, Vector2 size, bool isOn = false)
    {
        var r = Element(parent, name, anchor, position, size);
        var t = r.Owner.Add<Toggle>();
        t.SetIsOnWithoutNotify(isOn);
        return t;
    }

    /// <summary>A hold control with a round face and an icon: pedals, left/right buttons.</summary>
    public static HoldButton HoldButton(SceneObject parent, string name, string icon, AnchorPreset anchor, Vector2 position, Vector2 size, params Key[] keys)
    {
        var r = Element(parent, name, anchor, position, size);
        var face = r.Owner.Add<Image>();
        face.Color = UiPalette.Button;
        face.CornerRadius = MathF.Min(size.X, size.Y) * 0.3f;
        var h = r.Owner.Add<HoldButton>();
        h.TargetGraphic = face;
        h.Keys = keys;
        var iconSize = MathF.Min(size.X, size.Y) * 0.58f;
        Image(r.Owner, "Icon", icon, UiPalette.Text, AnchorPreset.Center, Vector2.Zero, new Vector2(iconSize, iconSize)).RaycastTarget = false;
        return h;
    }

    public static SteeringWheel SteeringWheel(SceneObject parent, string name, AnchorPreset anchor, Vector2 position, float diameter = 220f)
    {
        var r = Element(parent, name, anchor, position, new Vector2(diameter, diameter));
        return r.Owner.Add<SteeringWheel>();
    }

    public static TouchPad TouchPad(SceneObject parent, string name, AnchorPreset anchor, Vector2 position, Vector2 size)
    {
        var r = Element(parent, name, anchor, position, size);
        return r.Owner.Add<TouchPad>();
    }

    /// <summary>A clipped scroll view; <paramref name="content"/> is the element to put rows or pages in (it grows to fit them).</summary>
    public static ScrollRect ScrollView(SceneObject parent, string name, AnchorPreset anchor, Vector2 position, Vector2 size, bool horizontal,
        out RectTransform content, bool snapToPages = false)
    {
        var r = Element(parent, name, anchor, position, size);
        var bg = r.Owner.Add<Image>();
        bg.Color = UiPalette.Track with { A = 0.25f };
        bg.CornerRadius = 12f;
        var s = r.Owner.Add<ScrollRect>();
        s.Horizontal = horizontal;
        s.Vertical = !horizontal;
        s.SnapToPages = snapToPages;
        var c = SceneObject.Create("Content", r.Owner).Add<RectTransform>();
        if (horizontal) c.Set(AnchorPreset.StretchLeft, Vector2.Zero, new Vector2(size.X, 0));
        else c.Set(AnchorPreset.StretchTop, Vector2.Zero, new Vector2(0, size.Y));
        s.Content = c;
        content = c;
        return s;
    }
}
