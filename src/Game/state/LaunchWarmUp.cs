using Engine.Audio;
using Engine.Audio.Synth;
using Engine.Core;

namespace BusGame;

/// <summary>
/// While the start-up screen shows, works out a piece a frame of what the first run of the launch would
/// otherwise build in its load frame: the town's layout and the sound effects' samples. Both are kept for the
/// launch and come out the same whenever they are made; what is not ready when the menu opens is made on
/// first use as before.
/// </summary>
public sealed class LaunchWarmUp : Behaviour
{
    /// <summary>Sound effects synthesised per frame (a few milliseconds).</summary>
    public const int EffectsPerFrame = 4;

    private int _step;

    public bool Done { get; private set; }

    protected override void OnFrame()
    {
        if (Done) return;
        if (_step == 0) _ = Content.CityBuilder.Town;
        else
        {
            var bank = SoundBank.Of(Runtime);
            var names = SoundLibrary.EffectNames;
            var first = (_step - 1) * EffectsPerFrame;
            for (var i = first; i < first + EffectsPerFrame && i < names.Count; i++)
                if (bank.Contains(names[i])) bank.Get(names[i]);
            if (first + EffectsPerFrame >= names.Count) Done = true;
        }
        _step++;
    }
}
