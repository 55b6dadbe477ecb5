/*
 * Builds the requested sounds one at a time, saves each as a WAV named after it, and prints a line
 * of level and timing figures per sound.
 */
#:project ../../src/Engine/Engine.csproj
// Renders the sound library to WAV files for listening and measuring:
//   dotnet run tools/synth-preview/preview.cs -- [output folder] [seed] [names...]
using System.Diagnostics;
using Engine.Audio.Synth;

var output = args.Length > 0 ? args[0] : "synth-preview-out";
var seed = args.Length > 1 ? int.Parse(args[1]) : 1;
var names = args.Length > 2 ? args[2..] : SoundLibrary.AllNames.ToArray();
Directory.CreateDirectory(output);
var total = Stopwatch.StartNew();
foreach (var name in names)
{
    var sw = Stopwatch.StartNew();
    // Any name not listed as music goes to the effect builder; the stopwatch covers synthesis
    // only, not the file write.
    var clip = SoundLibrary.MusicNames.Contains(name) ? SoundLibrary.BuildMusic(name, seed) : SoundLibrary.BuildEffect(name, seed);
    sw.Stop();
    var path = Path.Combine(output, name + ".wav");
    using (var f = File.Create(path)) WavWriter.Write(clip, f);
    var s = clip.Samples;
    // Doubles keep rounding error small over many samples.
    double sum = 0, sq = 0;
    foreach (var x in s) { sum += x; sq += (double)x * x; }
    // Edge is last sample minus first, the jump heard if the clip loops; samples 0.5 and -0.5 give
    // rms 0.5, mean 0, edge -1.
    Console.WriteLine($"{name,-14} {clip.LengthSeconds,6:0.00} s  peak {clip.Peak:0.000}  rms {Math.Sqrt(sq / s.Length):0.000}  mean {sum / s.Length:+0.0000;-0.0000}  edge {s[^1] - s[0]:+0.0000;-0.0000}  {sw.Elapsed.TotalMilliseconds,7:0.0} ms");
}
Console.WriteLine($"total {total.Elapsed.TotalMilliseconds:0} ms");
