using Engine.Audio;
using Engine.Core;
using Engine.Input;

namespace BusGame;

/// <summary>
/// Holds the game behind something that covers it (a full-screen advert, the no-connection panel), as a
/// phone holds an app: game time stands still, sound pauses and keys do not reach the game. The hold starts
/// at the end of the frame it was asked for, so whatever the game did to the time scale in that frame (a pause
/// panel opening) is what it gets back; anything that sets the time scale while held gets it at the release.
/// </summary>
public sealed class GameHold : IEngineSystem
{
    private static readonly Key[] AllKeys = Enum.GetValues<Key>();

    private readonly GameRuntime _rt;
    private readonly Key[] _letThrough;
    private bool _holding, _pending;
    private float _heldTimeScale;
    private float? _wantedTimeScale;
    private bool _heldAudioPaused;

    /// <param name="order">Where in the frame the keys are taken away: after whoever reads its own keys first, before the interface routes them.</param>
    /// <param name="letThrough">Keys the covering panel uses (Enter for its default button); the window's own keys always pass.</param>
    public GameHold(GameRuntime rt, int order, params Key[] letThrough)
    {
        _rt = rt;
        Order = order;
        _letThrough = letThrough;
    }

    public int Order { get; }

    /// <summary>Whether the game is held, or will be at the end of this frame.</summary>
    public bool Holding => _holding || _pending;

    public void Hold()
    {
        if (_holding) return;
        _pending = true;
    }

    public void Release()
    {
        _pending = false;
        if (!_holding) return;
        _holding = false;
        var scale = _rt.Clock.TimeScale;
        _rt.Clock.TimeScale = scale != 0f ? scale : _wantedTimeScale ?? _heldTimeScale;
        AudioMixer.Of(_rt).Paused = _heldAudioPaused;
    }

    public void BeginFrame(GameRuntime rt)
    {
        if (!Holding) return;
        var input = rt.Input;
        foreach (var k in AllKeys)
            if (k is not (Key.None or Key.F11 or Key.F12) && Array.IndexOf(_letThrough, k) < 0) input.SetKey(k, false);
    }

    public void EndFrame(GameRuntime rt)
    {
        if (_pending)
        {
            _pending = false;
            _holding = true;
            _heldTimeScale = rt.Clock.TimeScale;
            _wantedTimeScale = null;
            var mixer = AudioMixer.Of(rt);
            _heldAudioPaused = mixer.Paused;
            mixer.Paused = true;
            rt.Clock.TimeScale = 0f;
            return;
        }
        if (!_holding) return;
        var scale = rt.Clock.TimeScale;
        if (scale != 0f)
        {
            _wantedTimeScale = scale;
            rt.Clock.TimeScale = 0f;
        }
    }
}
