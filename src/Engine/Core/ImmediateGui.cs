using System.Numerics;

namespace Engine.Core;

public enum GuiCommandKind { Texture, Label }

public readonly record struct GuiCommand(GuiCommandKind Kind, int Depth, Vector4 Rect, Color Color, string? Text, string? Texture, float FontSize);

/// <summary>
/// The per-frame immediate-mode overlay (fades, diagnostic labels). Hooks record commands; the window backend
/// draws them after the UI, higher depth first so lower depth ends up in front.
/// </summary>
public sealed class ImmediateGui
{
    private readonly List<GuiCommand> _commands = new();
    private float _cursorY;

    public int Depth { get; set; }
    public Color Color { get; set; } = Color.White;
    public Vector2 ScreenSize { get; set; } = new(1280, 720);
    public IReadOnlyList<GuiCommand> Commands => _commands;

    internal void BeginFrame(Vector2 screen)
    {
        _commands.Clear();
        ScreenSize = screen;
        _cursorY = 4;
        Depth = 0;
        Color = Color.White;
    }

    /// <summary>Fills a screen rectangle (x, y, width, height) with a texture tinted by <see cref="Color"/>; null texture = plain colour.</summary>
    public void DrawTexture(Vector4 rect, string? texture = null)
        => _commands.Add(new GuiCommand(GuiCommandKind.Texture, Depth, rect, Color, null, texture, 0));

    public void DrawFullScreen(string? texture = null) => DrawTexture(new Vector4(0, 0, ScreenSize.X, ScreenSize.Y), texture);

    /// <summary>A label in the top-left vertical layout.</summary>
    public void Label(string text, float fontSize = 20)
    {
        _commands.Add(new GuiCommand(GuiCommandKind.Label, Depth, new Vector4(8, _cursorY, ScreenSize.X, fontSize + 4), Color, text, null, fontSize));
        _cursorY += fontSize + 6;
    }
}
