/*
 * Holds the generated sound library to what the game needs: the right names, healthy levels,
 * seamless loops, repeatable output and distinct music tracks. SoundLibraryFixture builds the
 * library once with a fixed seed, and xUnit hands that instance to every test in the class, so
 * tests may only read it. Tests of repeatability build clips again and compare them sample by
 * sample with the shared ones. Expected drives the per-clip theories, and Loops is filtered from
 * it. ClipMeasure supplies the tempo and spectral measurements.
 */
using System.Diagnostics;
using Engine.Audio.Synth;

namespace Engine.Tests.Audio;

/// <summary>Builds the whole library once for the tests that only read it.</summary>
public sealed class SoundLibraryFixture
{
    /// <summary>
    /// Rebuilds meant to match the shared clips must use this seed.
    /// </summary>
    public const int Seed = 1;

    public SoundLibraryFixture() => Clips = SoundLibrary.Build(Seed);

    public IReadOnlyDictionary<string, PcmClip> Clips { get; }
}

public sealed class SoundLibraryTests(SoundLibraryFixture library) : IClassFixture<SoundLibraryFixture>
{
    // The names the game asks for, and which of them are loops.
    public static readonly TheoryData<string, bool> Expected = new()
    {
        { "engine_loop", true }, { "horn", false }, { "beep", false }, { "reverse_beep", true }, { "door", false },
        { "click", false }, { "cheer", false }, { "coin", false }, { "hit", false }, { "checkpoint", false },
        { "rain", true }, { "thunder", false }, { "seatbelt", false }, { "announcer", false }, { "fuel", true },
        { "brake", false }, { "star", false }, { "fail", false }, { "complete", false },
        { "kerb", false },
        { "voice_male", false }, { "voice_female", false },
        { "music_menu", true }, { "music_game1", true }, { "music_game2", true }, { "music_game3", true },
        { "music_game4", true }, { "music_game5", true },
    };

    /// <summary>
    /// Static fields are initialised in textual order, so this must stay below Expected, which it
    /// reads.
    /// </summary>
    public static readonly TheoryData<string> Loops = new(Expected.Where(r => (bool)r[1]).Select(r => (string)r[0]));

    /// <summary>
    /// The tempo test builds its results in this order and uses the same index to name a failing
    /// pair.
    /// </summary>
    private static readonly string[] GameTracks = ["music_game1", "music_game2", "music_game3", "music_game4", "music_game5"];

    // Clips whose character comes from seeded noise or random draws.
    private static readonly string[] NoiseClips = ["engine_loop", "door", "cheer", "hit", "rain", "thunder", "brake", "star", "fuel", "voice_male", "voice_female"];

    /// <summary>
    /// Sorting both sides makes order irrelevant but keeps duplicates visible: a name listed twice
    /// in AllNames fails. A new clip must therefore be added to Expected as well.
    /// </summary>
    [Fact]
    public void The_library_names_exactly_the_expected_clips()
    {
        var expected = Expected.Select(r => (string)r[0]).Order().ToArray();
        Assert.Equal(expected, SoundLibrary.AllNames.Order().ToArray());
        Assert.Equal(expected, library.Clips.Keys.Order().ToArray());
        Assert.Equal(SoundLibrary.MusicNames.Order(), SoundLibrary.MusicTracks.Select(t => t.Name).Order());
    }

    [Theory]
    [MemberData(nameof(Expected))]
    public void Every_clip_is_audible_finite_within_range_and_centred(string name, bool loop)
    {
        var clip = library.Clips[name];
        var s = clip.Samples.ToArray();
        Assert.Equal(name, clip.Name);
        Assert.Equal(44100, clip.SampleRate);
        Assert.Equal(loop, clip.Loop);
        Assert.All(s, x => Assert.True(float.IsFinite(x)));
        var peak = s.Max(MathF.Abs);
        Assert.InRange(peak, 0.3f, 1f);
        Assert.Equal(peak, clip.Peak);
        Assert.True(ClipMeasure.Rms(s) > 0.02, $"{name} is nearly silent (rms {ClipMeasure.Rms(s):0.0000})");
        // A mean away from zero is a constant offset, which would use up headroom and could click
        // when the sound starts or stops.
        Assert.InRange(Math.Abs(Mix.Mean(s)), 0, 0.005);
        if (name.StartsWith("music_", StringComparison.Ordinal))
        {
            Assert.InRange(clip.LengthSeconds, 16, 30);
            Assert.InRange(peak, 0.78f, 0.82f);
        }
        else
        {
            Assert.InRange(clip.LengthSeconds, 0.02, 3.5);
        }
        if (!loop)
        {
            // One-shots start and finish at rest, so they never click on or off.
            Assert.Equal(0f, s[0]);
            Assert.Equal(0f, s[^1]);
        }
    }

    /// <summary>
    /// The last and first 20 ms are laid end to end, so the loop point becomes an ordinary place in
    /// one array. At 44100 Hz around is 882: ring[881] is the clip's last sample and ring[882] its
    /// first.
    /// </summary>
    [Theory]
    [MemberData(nameof(Loops))]
    public void Loops_run_from_their_last_sample_into_their_first_without_a_seam(string name)
    {
        var s = library.Clips[name].Samples.ToArray();
        // Played as a loop, the step and the bend across the loop point must not stand out from the signal
        // on either side of it (20 ms each way); a seam shows as a step far larger than its neighbours.
        var around = library.Clips[name].SampleRate / 50;
        double[] ring = [.. s[^around..], .. s[..around]];
        var step = Math.Abs(ring[around] - ring[around - 1]);
        // Two bends span the loop point, one centred on the first sample and one on the last; the
        // sharper counts.
        var bend = Math.Max(Math.Abs(ring[around + 1] - 2 * ring[around] + ring[around - 1]), Math.Abs(ring[around] - 2 * ring[around - 1] + ring[around - 2]));
        double maxStep = 0, maxBend = 0;
        // Starts at 2 because a bend reads two samples back.
        for (var i = 2; i < ring.Length; i++)
        {
            // The step at around and the bends at around and around + 1 cross the loop point. Left
            // in, they would raise the very limits they are judged by, and no seam could fail.
            if (i is var k && k >= around - 1 && k <= around + 1) continue;
            maxStep = Math.Max(maxStep, Math.Abs(ring[i] - ring[i - 1]));
            maxBend = Math.Max(maxBend, Math.Abs(ring[i] - 2 * ring[i - 1] + ring[i - 2]));
        }
        // The small constant lets a stretch of silence pass, where the nearby maximum is zero.
        Assert.True(step <= 1.5 * maxStep + 1e-6, $"{name}: jump {step:0.0000} at the loop point, nearby steps reach {maxStep:0.0000}");
        Assert.True(bend <= 1.5 * maxBend + 1e-6, $"{name}: bend {bend:0.0000} at the loop point, nearby bends reach {maxBend:0.0000}");
    }

    [Fact]
    public void A_seed_replays_exactly_and_another_seed_changes_the_noisy_clips()
    {
        var again = SoundLibrary.BuildEffects(SoundLibraryFixture.Seed);
        // Equality is exact, without tolerance, so a change to the order of random draws or of the
        // arithmetic in an effect can fail here.
        foreach (var (name, clip) in again) Assert.True(clip.Samples.SequenceEqual(library.Clips[name].Samples), $"{name} differs on a rebuild");

        var other = SoundLibrary.BuildEffects(SoundLibraryFixture.Seed + 1);
        foreach (var name in NoiseClips) Assert.False(other[name].Samples.SequenceEqual(library.Clips[name].Samples), $"{name} ignores the seed");
    }

    [Fact]
    public void A_track_built_on_its_own_is_the_track_built_with_the_library()
    {
        // The player builds music lazily; what it gets must not depend on what was built before.
        var alone = SoundLibrary.BuildMusic("music_game3", SoundLibraryFixture.Seed);
        Assert.True(alone.Samples.SequenceEqual(library.Clips["music_game3"].Samples));
        Assert.True(SoundLibrary.BuildEffect("cheer", SoundLibraryFixture.Seed).Samples.SequenceEqual(library.Clips["cheer"].Samples));
    }

    [Fact]
    public void The_gameplay_tracks_differ_in_tempo_key_and_sound()
    {
        var infos = GameTracks.Select(SoundLibrary.GetMusicInfo).ToArray();
        Assert.Equal(infos.Length, infos.Select(i => i.Bpm).Distinct().Count());
        Assert.Equal(infos.Length, infos.Select(i => i.Key).Distinct().Count());
        Assert.Equal(infos.Length, infos.Select(i => i.Style).Distinct().Count());

        var shares = new List<double[]>();
        foreach (var info in infos)
        {
            var clip = library.Clips[info.Name];
            // Stays inside the 80 to 140 bpm that HeardTempo searches; a tempo outside that could
            // not be heard correctly.
            Assert.InRange(info.Bpm, 90, 130);
            // The clip is exactly the bars it claims at the tempo it claims, and the beat can be heard at that tempo.
            Assert.Equal(info.LengthSeconds, clip.LengthSeconds, 0.001);
            var heard = ClipMeasure.HeardTempo(clip.Samples.ToArray(), clip.SampleRate);
            // HeardTempo works in whole 10 ms lags, so its answers come in steps: lag 50 is 120
            // bpm and lag 51 is 117.6. The 4 % tolerance covers such a step.
            Assert.True(Math.Abs(heard - info.Bpm) / info.Bpm < 0.04, $"{info.Name}: heard {heard:0.0} bpm, claims {info.Bpm}");
            shares.Add(ClipMeasure.BandShares(clip.Samples.ToArray(), clip.SampleRate));
        }
        // Compares each pair once, by the straight-line distance between their three band shares.
        // Shares of 0.50, 0.30, 0.20 and 0.50, 0.29, 0.21 lie about 0.014 apart and just pass.
        for (var a = 0; a < shares.Count; a++)
        for (var b = a + 1; b < shares.Count; b++)
        {
            var distance = Math.Sqrt(shares[a].Zip(shares[b], (x, y) => (x - y) * (x - y)).Sum());
            Assert.True(distance > 0.01, $"{GameTracks[a]} and {GameTracks[b]} have the same spectral balance");
        }
    }

    [Fact]
    public void Unknown_names_are_refused()
    {
        Assert.Throws<ArgumentException>(() => SoundLibrary.BuildMusic("music_game6", 1));
        // A real library name is still refused by the wrong builder: music_menu is no effect, just
        // as horn below is no music track.
        Assert.Throws<ArgumentException>(() => SoundLibrary.BuildEffect("music_menu", 1));
        Assert.Throws<ArgumentException>(() => SoundLibrary.GetMusicInfo("horn"));
    }

    /// <summary>
    /// Measures wall-clock time for the effects alone, so music is not part of this budget, and a
    /// heavily loaded machine counts against it.
    /// </summary>
    [Fact]
    public void Building_every_effect_takes_well_under_the_start_up_budget()
    {
        var watch = Stopwatch.StartNew();
        SoundLibrary.BuildEffects(7);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(3), $"effects took {watch.Elapsed.TotalSeconds:0.00} s");
    }
}
