using Engine.Core;

namespace Engine.UI;

/// <summary>
/// The game's one palette. Panels are dark and translucent so the town stays visible behind them;
/// the accent is the bus livery yellow.
/// </summary>
public static class UiPalette
{
    public static readonly Color PanelFill = new(0.07f, 0.09f, 0.13f, 0.84f);
    public static readonly Color PanelBorder = new(1f, 1f, 1f, 0.10f);
    public static readonly Color PanelHeader = new(0.11f, 0.14f, 0.20f, 0.92f);
    public static readonly Color Scrim = new(0f, 0f, 0f, 0.55f);
    public static readonly Color Accent = new(1f, 0.76f, 0.18f);          // livery yellow
    public static readonly Color AccentDark = new(0.80f, 0.55f, 0.05f);
    public static readonly Color Secondary = new(0.18f, 0.72f, 0.86f);    // sky blue
    public static readonly Color Success = new(0.24f, 0.78f, 0.45f);
    public static readonly Color Danger = new(0.90f, 0.28f, 0.28f);
    public static readonly Color Warning = new(1f, 0.55f, 0.15f);
    public static readonly Color Button = new(0.20f, 0.25f, 0.33f, 0.96f);
    public static readonly Color ButtonLight = new(0.93f, 0.95f, 0.97f);
    public static readonly Color Track = new(0f, 0f, 0f, 0.45f);
    public static readonly Color Text = new(0.96f, 0.97f, 0.98f);
    public static readonly Color TextDim = new(0.70f, 0.75f, 0.82f);
    public static readonly Color TextDark = new(0.09f, 0.11f, 0.15f);
    public static readonly Color Shadow = new(0f, 0f, 0f, 0.6f);
}

/// <summary>Sizes shared by every screen, in reference pixels of a 1280x720 canvas.</summary>
public static class UiStyle
{
    /// <summary>Nothing on screen is smaller than this at 1280x720.</summary>
    public const float MinFontSize = 18f;
    public const float BodyFontSize = 24f;
    public const float TitleFontSize = 36f;
    public const float CounterFontSize = 30f;
    public const float PanelCornerRadius = 18f;
    public const float ButtonCornerRadius = 14f;
    public const float ButtonHeight = 64f;
    public const float ButtonMinWidth = 160f;
    public const float RoundButtonSize = 84f;
    public const float Padding = 20f;
    public const float Spacing = 14f;
    public const float KeyHintFontSize = 18f;
}
