/*
 * Checks that compact text notations for notes, chords and drums become the right timed events.
 * Lines are parsed from literals and compared as start step, length, pitch and velocity, and a
 * Progression supplies the chord in force wherever a line uses degrees instead of note names.
 * Malformed text must raise FormatException.
 */
using Engine.Audio.Synth;

namespace Engine.Tests.Audio;

public sealed class SequencerTests
{
    [Fact]
    public void A_note_line_reads_notes_holds_rests_accents_and_octaves()
    {
        // Eight tokens of 2 steps fill the 16; the bar line takes no time. The dot stretches C4 to
        // 4 steps, the apostrophe lifts Bb3 from 58 to 70, and "!" and "?" turn the usual 0.8
        // velocity into 1 and 0.45.
        var notes = NoteLine.Parse("C4 . - E4! | Bb3' G#4? . .", 2, 16);
        Assert.Equal(
            [new NoteEvent(0, 4, 60, 0.8f), new NoteEvent(6, 2, 64, 1f), new NoteEvent(8, 2, 70, 0.8f), new NoteEvent(10, 6, 68, 0.45f)],
            notes);
    }

    [Fact]
    public void A_note_line_repeats_to_fill_the_song_and_must_divide_it()
    {
        var notes = NoteLine.Parse("C4 D4", 4, 32);
        Assert.Equal([0, 4, 8, 12, 16, 20, 24, 28], notes.Select(n => n.Step));
        // Three tokens of 4 steps make 12, which does not go into 32, so the line is refused
        // rather than cut short.
        Assert.Throws<FormatException>(() => NoteLine.Parse("C4 D4 E4", 4, 32));
    }

    [Fact]
    public void Chord_degrees_follow_the_progression()
    {
        var chords = new Progression("C Am7 | F G7", 4);
        // Bass walking R 3 5 then an approach into the next root, one chord per four steps.
        var notes = NoteLine.Parse("R 3 5 ^", 1, 16, chords, baseMidi: 36);
        Assert.Equal(
            [36, 40, 43, 44,   // C: C E G, then G# leading to A
             45, 48, 52, 40,   // Am7: A C E, then E leading to F
             41, 45, 48, 42,   // F: F A C, then F# leading to G
             43, 47, 50, 35],  // G7: G B D, then B leading back to C
            notes.Select(n => n.Midi));
        // Degrees count from the root at 48: the major seventh is 59, its flat 58, the octave 60,
        // and the comma drops the root to 36.
        var sevenths = NoteLine.Parse("7 b7 8 R,", 1, 4, new Progression("Cmaj7", 4), baseMidi: 48);
        Assert.Equal([59, 58, 60, 36], sevenths.Select(n => n.Midi));
    }

    [Fact]
    public void A_star_plays_the_whole_chord_and_rootless_leaves_the_bass_its_root()
    {
        var chords = new Progression("Dm9", 16);
        Assert.Equal([50, 53, 57, 60, 64], NoteLine.Parse("*", 16, 16, chords, 48).Select(n => n.Midi));
        Assert.Equal([53, 57, 60, 64], NoteLine.Parse("*", 16, 16, chords, 48, rootless: true).Select(n => n.Midi));
        Assert.All(NoteLine.Parse("* .", 8, 16, chords, 48), n => Assert.Equal(16, n.Length));
    }

    [Theory]
    [InlineData("Hm7")]
    [InlineData("Cxyz")]
    [InlineData("m7")]
    public void Unknown_chords_are_refused(string symbol)
        => Assert.Throws<FormatException>(() => Chord.Parse(symbol));

    [Theory]
    [InlineData("C4", 60)]
    [InlineData("A4", 69)]
    [InlineData("F#3", 54)]
    [InlineData("Bb5", 82)]
    [InlineData("B#3", 60)]
    [InlineData("Cb4", 59)]
    public void Note_names_map_to_midi(string name, int midi) => Assert.Equal(midi, Music.ParseNote(name));

    [Fact]
    public void A_drum_line_reads_accents_and_replaces_every_fourth_bar_with_the_fill()
    {
        // The 16-character pattern repeats over 64 steps. With 8-step bars, the fourth bar is
        // steps 24 to 31, where the fill gives eight hits instead of the pattern's one.
        var hits = DrumLine.Parse("X...x...|o...-...", 64, 8, fill: "xxxxxxxx", fillEvery: 4);
        Assert.Equal([0, 4, 8, 16, 20], hits.Where(h => h.Step < 24).Select(h => h.Step));
        Assert.Equal(8, hits.Count(h => h.Step is >= 24 and < 32));
        Assert.Equal([1f, 0.75f, 0.4f], hits.Take(3).Select(h => h.Velocity));
        Assert.Throws<FormatException>(() => DrumLine.Parse("X..", 16, 16));
        Assert.Throws<FormatException>(() => DrumLine.Parse("X..?", 4, 4));
    }
}
