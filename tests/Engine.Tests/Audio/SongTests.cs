using Engine.Audio.Synth;

namespace Engine.Tests.Audio;

public sealed class SongTests
{
    private const int Rate = 44100;

    private static Song HeldChordAcrossTheLoopPoint()
    {
        // One bar whose only chord starts halfway and is held for a whole bar, so it is still sounding when
        // the loop comes round: the start of the loop must carry it on.
        var song = new Song { Name = "t", Style = "t", Key = "C", Bpm = 120, Bars = 1, Humanize = 0 };
        var pad = new Subtractive { Saw = 0, Triangle = 1, Cutoff = 1500, Amp = new Adsr(0.05, 0.2, 0.8, 0.3), Gain = 0.5f };
        song.Add(pad, [new NoteEvent(8, 16, 57, 0.8f), new NoteEvent(8, 16, 64, 0.8f)], 1f, reverb: 0.4f, echo: 0.3f);
        return song;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_note_held_over_the_end_of_a_song_carries_on_smoothly_at_its_start(bool halfRate)
    {
        var song = HeldChordAcrossTheLoopPoint();
        var s = song.Render(5, Rate, 0.8f, halfRate);
        Assert.Equal(2 * Rate, s.Length); // one bar of 4/4 at 120 bpm
        Assert.Equal(0.8f, s.Max(MathF.Abs), 1e-6f);

        var typical = Enumerable.Range(1, s.Length - 1).Max(i => Math.Abs(s[i] - s[i - 1]));
        Assert.True(Math.Abs(s[0] - s[^1]) <= typical, $"jump {Math.Abs(s[0] - s[^1]):0.0000}, steps reach {typical:0.0000}");
        // The chord sounds on through the loop point at an even level.
        var before = Mix.Rms(s.AsSpan(s.Length - Rate / 20));
        var after = Mix.Rms(s.AsSpan(0, Rate / 20));
        Assert.True(before > 0.1, $"level before the loop point {before:0.000}");
        Assert.InRange(after / before, 0.8, 1.25);
    }

    [Fact]
    public void Swing_delays_the_off_beats_and_leaves_the_beats_in_place()
    {
        var song = new Song { Name = "t", Style = "t", Key = "C", Bpm = 120, Bars = 1, Swing = 1.0 / 3, SwingUnit = 2, Humanize = 0, ReverbLevel = 0 };
        song.Add(new Drum(DrumKind.Rim), DrumLine.Parse("x.x.x.x.x.x.x.x.", 16, 16), 1f);
        var s = song.Render(1, Rate, 0.8f, halfRate: false);
        var onsets = Enumerable.Range(1, s.Length - 1).Where(i => Math.Abs(s[i]) > 0.05 && s.Skip(Math.Max(0, i - 400)).Take(Math.Min(i, 400)).All(v => Math.Abs(v) <= 0.05)).ToArray();
        var eighth = Rate / 4.0; // 120 bpm: an eighth note is 0.25 s
        Assert.Equal(8, onsets.Length);
        for (var k = 0; k < 8; k++)
        {
            var expected = (k % 2 == 0 ? k : k + 1.0 / 3) * eighth;
            Assert.InRange(onsets[k], expected - 80, expected + 80);
        }
    }
}
