/*
 * Composes the music as Song objects, with parts written as short text patterns. Create picks a
 * builder by name; the builder makes a Song with its tempo and length, usually adds a chord
 * Progression, then attaches instruments with the events that Line and Drums parse. The Song has
 * to come first, since both helpers read their step counts from it. No audio is made at this
 * stage: SoundLibrary.BuildMusic calls Render on the result later. VinylBed is the one method that
 * works on samples, and is given to a song as its Bed.
 */
namespace Engine.Audio.Synth;

/// <summary>The menu tune and the five gameplay tracks, each its own key, tempo and band.</summary>
internal static class Soundtrack
{
    /// <summary>
    /// Has to be a constant because Create uses it as a switch pattern.
    /// </summary>
    public const string Menu = "music_menu";

    /// <summary>
    /// SoundLibrary describes all of these when its static properties are set up, so a name without
    /// an arm in Create would break that class as a whole and not just one track.
    /// </summary>
    public static readonly string[] Names = [Menu, "music_game1", "music_game2", "music_game3", "music_game4", "music_game5"];

    /// <summary>
    /// Returns a new Song on each call. The Name set inside a builder must equal the name asked for
    /// here, because SoundLibrary.GetMusicInfo searches by the song's own Name.
    /// </summary>
    public static Song Create(string name) => name switch
    {
        Menu => MenuTheme(),
        "music_game1" => LoFi(),
        "music_game2" => Pop(),
        "music_game3" => Funk(),
        "music_game4" => DrivingSynth(),
        "music_game5" => Jazz(),
        _ => throw new ArgumentException($"No music track named '{name}'.", nameof(name)),
    };

    /// <summary>
    /// With chords given, the text can use tokens such as R or 5 that follow the current chord,
    /// while the melodies use fixed notes such as A4. The token count times stepsPerToken gives the
    /// length of the phrase, so eight tokens of two steps make a 16-step bar.
    /// </summary>
    private static List<NoteEvent> Line(Song s, string text, int stepsPerToken, Progression? chords = null, int baseMidi = 48, bool rootless = false)
        => NoteLine.Parse(text, stepsPerToken, s.TotalSteps, chords, baseMidi, rootless);

    /// <summary>
    /// One character is one step. The default fillEvery of 4 divides evenly into the lengths of the
    /// two songs that pass a fill, 8 and 12 bars.
    /// </summary>
    private static List<NoteEvent> Drums(Song s, string pattern, string? fill = null, int fillEvery = 4)
        => DrumLine.Parse(pattern, s.TotalSteps, s.StepsPerBar, fill, fillEvery);

    /// <summary>
    /// Eight chords for eight bars, one per bar. The base notes 36, 53 and 65 keep bass, pad and
    /// vibes in separate registers.
    /// </summary>
    private static Song MenuTheme()
    {
        var s = new Song { Name = Menu, Style = "calm welcome", Key = "F major", Bpm = 100, Bars = 8, RoomSize = 0.75, Damping = 0.45 };
        var chords = new Progression("Fmaj7 Dm7 Bbmaj7 C7sus4 | Fmaj7 Am7 Bbmaj7 C9", s.StepsPerBar);
        s.Add(Presets.WarmPad(), Line(s, "*", 16, chords, 53), 0.55f, reverb: 0.5f);
        s.Add(Presets.Vibes(), Line(s, "R 5 8 3' 5' 3' 8 5 | R 5 8 3' 5 8 3' 5", 2, chords, 65), 0.35f, reverb: 0.45f, echo: 0.25f);
        s.Add(Presets.SineBass(), Line(s, "R . . . . R 5 .", 2, chords, 36), 0.6f);
        s.Add(new Drum(DrumKind.Kick) { Gain = 0.55f }, Drums(s, "X.........x....."), 1f);
        s.Add(new Drum(DrumKind.Rim) { Gain = 0.22f }, Drums(s, "....x.......x..o"), 1f, reverb: 0.3f);
        s.Add(new Drum(DrumKind.Shaker) { Gain = 0.12f }, Drums(s, "x.o.x.o.x.o.x.ox"), 1f);
        return s;
    }

    /// <summary>
    /// Four chords go round twice in the eight bars. The chords are voiced rootless because the
    /// bass part plays the root.
    /// </summary>
    private static Song LoFi()
    {
        var s = new Song
        {
            Name = "music_game1", Style = "chill lo-fi", Key = "D minor", Bpm = 90, Bars = 8, Swing = 0.22, SwingUnit = 1,
            RoomSize = 0.5, Damping = 0.7, MasterLowPass = 6500, Bed = VinylBed, Humanize = 0.006,
        };
        var chords = new Progression("Dm9 G13 Cmaj9 Am7", s.StepsPerBar);
        s.Add(Presets.Keys(), Line(s, "* . . . . . * . . . . . . . - -", 1, chords, 55, rootless: true), 0.5f, reverb: 0.35f);
        s.Add(Presets.SineBass(), Line(s, "R . . R? - 5 8 .", 2, chords, 38), 0.75f);
        // The melody text is eight bars long, and its first four hold no notes, so the lead comes
        // in halfway. The pieces are joined without a space, so keep the bar mark at the join.
        s.Add(Presets.SoftLead(), Line(s,
            "- - - - - - - - | - - - - - - - - | - - - - - - - - | - - - - - - - - |" +
            "A4 . . C5 . D5 . . | F5 . E5 . D5 . . . | - - E5 . G5 . E5 D5 | C5 . . . A4 . . .", 2), 0.32f, reverb: 0.4f, echo: 0.35f);
        s.Add(new Drum(DrumKind.Kick) { Gain = 0.8f, DecayScale = 0.9 }, Drums(s, "X.....x...x....."), 1f);
        s.Add(new Drum(DrumKind.Snare) { Gain = 0.42f, Brightness = 5000 }, Drums(s, "....X.......X..."), 1f, reverb: 0.2f);
        s.Add(new Drum(DrumKind.ClosedHat) { Gain = 0.16f, Brightness = 7000 }, Drums(s, "x.o.x.o.x.o.x.ox"), 1f);
        return s;
    }

    private static Song Pop()
    {
        // An echo of 0.75 beats at 124 beats per minute comes to about 0.36 s.
        var s = new Song { Name = "music_game2", Style = "upbeat pop", Key = "G major", Bpm = 124, Bars = 12, RoomSize = 0.5, EchoBeats = 0.75 };
        var chords = new Progression("G D Em C", s.StepsPerBar);
        s.Add(Presets.Pluck(), Line(s, "R 5 8 5 3' 5 8 5 R 5 8 5 3' 5 8 5", 1, chords, 55), 0.3f, reverb: 0.3f, echo: 0.2f);
        s.Add(Presets.SoftPad(), Line(s, "*", 16, chords, 55), 0.45f, reverb: 0.5f);
        s.Add(Presets.PluckBass(), Line(s, "R R 8 R R R 8 5", 2, chords, 36), 0.8f);
        // Ninety-six tokens of two steps fill the twelve bars exactly: four empty, then eight of
        // melody. If Bars changes, this text has to change with it.
        s.Add(Presets.SquareLead(), Line(s,
            "- - - - - - - - | - - - - - - - - | - - - - - - - - | - - - - - - - - |" +
            "B4 D5 G5 . F#5 . D5 . | A4 D5 F#5 . E5 . D5 . | B4 E5 G5 . F#5 E5 D5 . | C5 E5 G5 . A5 . G5 . |" +
            "B4 D5 G5 . B5 . A5 G5 | F#5 . A5 . F#5 . D5 . | E5 . G5 . B5 . A5 G5 | E5 . . . D5 . - -", 2), 0.34f, reverb: 0.3f, echo: 0.3f);
        s.Add(new Drum(DrumKind.Kick) { Gain = 0.85f }, Drums(s, "X...x...X...x..."), 1f);
        s.Add(new Drum(DrumKind.Clap) { Gain = 0.45f }, Drums(s, "....X.......X..."), 1f, reverb: 0.3f);
        s.Add(new Drum(DrumKind.OpenHat) { Gain = 0.1f }, Drums(s, "..x...x...x...x."), 1f);
        s.Add(new Drum(DrumKind.Shaker) { Gain = 0.1f }, Drums(s, "xoxoxoxoxoxoxoxo"), 1f);
        // The pattern is four bars long with one hit at its start, so the crash marks bars 1, 5
        // and 9.
        s.Add(new Drum(DrumKind.Crash) { Gain = 0.12f }, Drums(s, "X............... | ................ | ................ | ................"), 1f, reverb: 0.3f);
        return s;
    }

    private static Song Funk()
    {
        var s = new Song
        {
            Name = "music_game3", Style = "funky bass", Key = "E minor", Bpm = 108, Bars = 8, Swing = 0.12, SwingUnit = 1,
            RoomSize = 0.35, Damping = 0.6,
        };
        var chords = new Progression("Em7 Em7 A9 A9 Em7 Em7 Cmaj7 B7", s.StepsPerBar);
        s.Add(Presets.FunkBass(), Line(s, "R! . - R? R'! - R? - b7 . R - 5 - R'? ^", 1, chords, 28), 0.85f, legato: 0.8);
        s.Add(Presets.Clav(), Line(s, "- - * - - - * - - * - - * - - -", 1, chords, 60, rootless: true), 0.3f, reverb: 0.2f, legato: 0.5);
        // One token lasts a whole bar here, so the pad stays out for four bars and then plays for
        // four.
        s.Add(Presets.SoftPad(1200, 0.25f), Line(s, "- - - - * * * *", 16, chords, 55), 0.5f, reverb: 0.5f);
        s.Add(new Drum(DrumKind.Kick) { Gain = 0.85f }, Drums(s, "X.....x...X..x.."), 1f);
        // The fill differs from the normal bar in its last two steps, where it has two strong
        // hits.
        s.Add(new Drum(DrumKind.Snare) { Gain = 0.42f }, Drums(s, "....X..o.o..X..o", "....X..o.o..X.XX"), 1f, reverb: 0.15f);
        s.Add(new Drum(DrumKind.ClosedHat) { Gain = 0.15f }, Drums(s, "xoxoxoxoxoxoxoxo"), 1f);
        s.Add(new Drum(DrumKind.OpenHat) { Gain = 0.1f }, Drums(s, "..............x."), 1f);
        return s;
    }

    private static Song DrivingSynth()
    {
        var s = new Song { Name = "music_game4", Style = "driving synth rock", Key = "A minor", Bpm = 128, Bars = 12, RoomSize = 0.45, EchoBeats = 0.75 };
        var chords = new Progression("Am F C G", s.StepsPerBar);
        // Same roots as the chords above but without thirds, for the saw part. These are chord
        // names: A5 here is a power chord on A, while A5 in the lead line below is a pitch.
        var power = new Progression("A5 F5 C5 G5", s.StepsPerBar);
        s.Add(Presets.RockBass(), Line(s, "R! R R R R! R R R", 2, chords, 33), 0.8f, legato: 0.8);
        s.Add(Presets.PowerSaw(), Line(s, "* * * * * * * *", 2, power, 45), 0.32f, reverb: 0.2f, legato: 0.7);
        s.Add(Presets.SoftPad(1000, 0.2f), Line(s, "*", 16, chords, 57), 0.5f, reverb: 0.4f);
        // Written an octave above where it sounds, because of the transpose of -12: a written C6
        // is heard as C5.
        s.Add(Presets.Lead(), Line(s,
            "- - - - - - - - | - - - - - - - - | - - - - - - - - | - - - - - - - - |" +
            "E5 . A5 . C6 . B5 A5 | A5 . F5 . C5 . F5 . | G5 . E5 . C5 . E5 G5 | B5 . . . A5 . G5 . |" +
            "E5 . A5 . C6 . D6 C6 | A5 . C6 . F6 . E6 . | E6 . D6 . C6 . G5 . | B5 . . . . . - -", 2), 0.34f, reverb: 0.25f, echo: 0.25f, transpose: -12);
        s.Add(new Drum(DrumKind.Kick) { Gain = 0.9f }, Drums(s, "X.......X.x....."), 1f);
        s.Add(new Drum(DrumKind.Snare) { Gain = 0.5f }, Drums(s, "....X.......X...", "....X.......XxXx"), 1f, reverb: 0.2f);
        s.Add(new Drum(DrumKind.ClosedHat) { Gain = 0.17f }, Drums(s, "x.x.x.x.x.x.x.x."), 1f);
        s.Add(new Drum(DrumKind.Crash) { Gain = 0.13f }, Drums(s, "X............... | ................ | ................ | ................"), 1f, reverb: 0.3f);
        return s;
    }

    private static Song Jazz()
    {
        var s = new Song
        {
            Name = "music_game5", Style = "relaxed jazz", Key = "B-flat major", Bpm = 96, Bars = 8, Swing = 1.0 / 3, SwingUnit = 2,
            RoomSize = 0.65, Damping = 0.55, Humanize = 0.005,
        };
        var chords = new Progression("Cm7 F7 Bbmaj7 Gm7 Cm7 F7 Bbmaj7 Bb6", s.StepsPerBar);
        // Tokens of four steps give four bass notes to the bar. The text covers four bars, so it
        // goes round twice over the eight chords.
        s.Add(Presets.UprightBass(), Line(s, "R 3 5 ^ | R 5 8 ^ | R 3 5 ^ | R 5 3 ^", 4, chords, 34), 0.8f, legato: 0.95);
        s.Add(Presets.DarkKeys(), Line(s, "* . . *? - - - -", 2, chords, 55, rootless: true), 0.5f, reverb: 0.3f);
        // The last bar is empty, which leaves a breath before the loop starts again.
        s.Add(Presets.Vibes(), Line(s,
            "G4 . Bb4 . D5 . C5 . | A4 . . . Eb5 . D5 . | D5 . . . . . F5 . | D5 . Bb4 . G4 . . . |" +
            "Eb5 . D5 . C5 . Bb4 . | A4 . C5 . Eb5 . F5 . | D5 . . . . . . . | - - - - - - - -", 2), 0.42f, reverb: 0.4f);
        s.Add(new Drum(DrumKind.Ride) { Gain = 0.16f, DecayScale = 0.8 }, Drums(s, "x...x.x.x...x.x."), 1f, reverb: 0.2f);
        s.Add(new Drum(DrumKind.Brush) { Gain = 0.22f }, Drums(s, "....x.......x..."), 1f, reverb: 0.2f);
        s.Add(new Drum(DrumKind.ClosedHat) { Gain = 0.1f }, Drums(s, "....o.......o..."), 1f);
        s.Add(new Drum(DrumKind.Kick) { Gain = 0.35f }, Drums(s, "o.......o......."), 1f);
        return s;
    }

    // Record dust: a faint hiss and sparse crackles, written with wrapping indices so the loop stays seamless.
    private static void VinylBed(float[] loop, NoiseSource noise, int sampleRate)
    {
        // Kept apart from the music so that the two filters below act on the hiss alone.
        var hiss = new float[loop.Length];
        for (var i = 0; i < hiss.Length; i++) hiss[i] = noise.White();
        var hp = new OnePoleHighPass(1500, sampleRate);
        var lp = new OnePoleLowPass(5000, sampleRate);
        LoopTools.ProcessPeriodic(hiss, ref hp, sampleRate / 4);
        LoopTools.ProcessPeriodic(hiss, ref lp, sampleRate / 4);
        // Measured before the hiss goes in, so hiss and crackles both scale with the music. If the
        // music is silent the peak is zero and the bed adds nothing.
        var peak = Mix.Peak(loop);
        Mix.Add(loop, hiss, 0, peak * 0.012f);

        // Five crackles per second on average, so a 20 s loop gets 100.
        var crackles = (int)(loop.Length / (double)sampleRate * 5);
        for (var c = 0; c < crackles; c++)
        {
            var at = noise.Next(loop.Length);
            // At most 6% of the music's peak, with the sign drawn at random so crackles push
            // either way.
            var amp = (float)noise.Range(0.2, 1) * peak * 0.06f * (noise.NextDouble() < 0.5 ? -1 : 1);
            // Between 17 and 66 samples at 44100 Hz. A length of zero would skip the loop below,
            // so the division by len is never reached with zero.
            var len = (int)(sampleRate * noise.Range(0.0004, 0.0015));
            for (var k = 0; k < len; k++)
            {
                var env = 1 - (float)k / len;
                // The remainder wraps a crackle near the end round to the start. Flipping the sign
                // on odd samples makes it a sharp tick, and the squared envelope dies off quickly.
                loop[(at + k) % loop.Length] += amp * env * env * (k % 2 == 0 ? 1 : -0.6f);
            }
        }
    }
}
