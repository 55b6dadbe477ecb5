using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A pointer and keyboard the test moves by hand; read at the start of every frame like a real device.</summary>
internal sealed class FakeInput : IInputSource
{
    public Vector2 Position;
    public bool Down;
    public float Scroll;
    public readonly HashSet<Key> Keys = new();

    public void Poll(InputState state)
    {
        state.SetPointer(Position, Down);
        state.Scroll = Scroll;
        Scroll = 0;
        foreach (var k in Enum.GetValues<Key>()) state.SetKey(k, Keys.Contains(k));
    }
}

internal sealed class UiWorld : IDisposable
{
    public readonly GameRuntime Rt;
    public readonly UiSystem Ui;
    public readonly FakeInput Input = new();

    public UiWorld(float width = 1280, float height = 720)
    {
        Rt = new GameRuntime(new RuntimeOptions { RethrowHookExceptions = true });
        Rt.ScreenSize = new Vector2(width, height);
        Rt.InputSource = Input;
        Ui = UiSystem.Install(Rt);
    }

    public void Frame(int count = 1) => Rt.RunFrames(count);

    /// <summary>Moves the pointer (window pixels), with the button down or up, and runs one frame.</summary>
    public void Pointer(float x, float y, bool down)
    {
        Input.Position = new Vector2(x, y);
        Input.Down = down;
        Frame();
    }

    public void Tap(Vector2 p)
    {
        Pointer(p.X, p.Y, true);
        Pointer(p.X, p.Y, false);
    }

    public void Dispose() => Rt.Dispose();
}
