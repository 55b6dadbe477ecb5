/*
 * Turns the JSON Lines files that AnalyticsLog appends into a plain-text session report. Write
 * calls Read, which walks the service files line by line, has TryReadRecord pull out the kind,
 * name and status, and tallies them into a Summary. Progression records from the game service go
 * on to CountProgression, which splits the mode and level out of the event name. No state is kept
 * between calls, so each report reads the files again. Because the log appends to the same files,
 * counts span every launch whose lines are still there.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace BusGame;

/// <summary>
/// Reads the analytics files of a data folder and prints what a designer wants from a session:
/// how often each event was sent, and per mode and level how many runs started, failed and completed.
/// </summary>
public static partial class AnalyticsReport
{
    public sealed record EventCount(string Service, string Kind, string Name, int Count);

    public sealed class LevelFunnel
    {
        public int Started { get; set; }
        public int Failed { get; set; }
        public int Completed { get; set; }
    }

    public sealed class Summary
    {
        /// <summary>
        /// Counts parsed lines only; a rejected line goes to UnreadableLines, and an empty line to
        /// neither.
        /// </summary>
        public int Records { get; set; }
        public int UnreadableLines { get; set; }
        public List<EventCount> Events { get; } = new();
        /// <summary>Mode name → level → funnel.</summary>
        public SortedDictionary<string, SortedDictionary<int, LevelFunnel>> Progression { get; } = new(StringComparer.Ordinal);
    }

    // "CareerMode_KX_LVL_Start_5": the mode, the progression word and the level.
    [GeneratedRegex(@"^(?<mode>.+)_KX_LVL_(?<word>[A-Za-z]+)_(?<level>-?\d+)$", RegexOptions.CultureInvariant)]
    private static partial Regex NamedModeProgression();

    // "Mode 5 Level 3": modes reported by number.
    [GeneratedRegex(@"^(?<mode>Mode -?\d+) Level (?<level>-?\d+)$", RegexOptions.CultureInvariant)]
    private static partial Regex NumberedModeProgression();

    /// <summary>
    /// A service without a file is skipped, so a data folder with no analytics gives an empty
    /// Summary rather than an exception.
    /// </summary>
    public static Summary Read(string dataFolder)
    {
        var summary = new Summary();
        var counts = new Dictionary<(string, string, string), int>();
        foreach (var service in AnalyticsServiceName.All)
        {
            var path = AnalyticsLog.FileOf(dataFolder, service);
            if (!File.Exists(path)) continue;
            // FileShare.ReadWrite lets a running game go on appending while the report reads; a
            // narrower share could make either side's open fail.
            using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
            while (reader.ReadLine() is { } line)
            {
                if (line.Length == 0) continue;
                if (!TryReadRecord(line, out var kind, out var name, out var status))
                {
                    summary.UnreadableLines++;
                    continue;
                }
                summary.Records++;
                // The service comes from the file being read, not from the record's own "service"
                // value. The same name under two kinds is counted as two events.
                var key = (service, kind, name);
                counts[key] = counts.GetValueOrDefault(key) + 1;
                if (service == AnalyticsServiceName.Game && kind == AnalyticsKind.Progression) CountProgression(summary, name, status);
            }
        }
        summary.Events.AddRange(counts
            .Select(p => new EventCount(p.Key.Item1, p.Key.Item2, p.Key.Item3, p.Value))
            .OrderBy(e => ServiceOrder(e.Service)).ThenByDescending(e => e.Count).ThenBy(e => e.Name, StringComparer.Ordinal));
        return summary;
    }

    private static int ServiceOrder(string service)
    {
        // The position in AnalyticsServiceName.All sets the report order, so events sort before
        // game; a name outside that list would sort last.
        for (var i = 0; i < AnalyticsServiceName.All.Count; i++)
            if (AnalyticsServiceName.All[i] == service) return i;
        return int.MaxValue;
    }

    /// <summary>
    /// Only a string "event" is required. A missing or non-string kind becomes "", and a missing,
    /// non-numeric or non-integer status such as 1.5 becomes 0, yet the record still counts.
    /// </summary>
    private static bool TryReadRecord(string line, out string kind, out string name, out int status)
    {
        kind = name = "";
        status = 0;
        try
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            // TryGetProperty throws InvalidOperationException on a non-object, which the catch
            // below does not cover, so valid JSON such as 5 or [] has to be turned away here.
            if (root.ValueKind != JsonValueKind.Object) return false;
            if (!root.TryGetProperty("event", out var e) || e.ValueKind != JsonValueKind.String) return false;
            name = e.GetString()!;
            kind = root.TryGetProperty("kind", out var k) && k.ValueKind == JsonValueKind.String ? k.GetString()! : "";
            if (root.TryGetProperty("params", out var p) && p.ValueKind == JsonValueKind.Object &&
                p.TryGetProperty("status", out var s) && s.ValueKind == JsonValueKind.Number && s.TryGetInt32(out var n))
                status = n;
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>
    /// The record's status, not the word in its name, picks the counter. A name that fits neither
    /// pattern is left out of the funnels but stays in the event counts.
    /// </summary>
    private static void CountProgression(Summary summary, string name, int status)
    {
        string mode;
        string levelText;
        var named = NamedModeProgression().Match(name);
        if (named.Success)
        {
            // "CareerMode_KX_LVL_Start_5" gives mode "CareerMode" and level 5; the mode may itself
            // contain underscores.
            mode = named.Groups["mode"].Value;
            levelText = named.Groups["level"].Value;
        }
        else
        {
            var numbered = NumberedModeProgression().Match(name);
            if (!numbered.Success) return;
            // "Mode 5 Level 3" gives mode "Mode 5" and level 3.
            mode = numbered.Groups["mode"].Value;
            levelText = numbered.Groups["level"].Value;
        }
        // The patterns accept any number of digits, so a level beyond the int range, such as
        // 99999999999, matches but is dropped here.
        if (!int.TryParse(levelText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var level)) return;
        if (!summary.Progression.TryGetValue(mode, out var levels))
            summary.Progression[mode] = levels = new SortedDictionary<int, LevelFunnel>();
        // The funnel is created before the status is looked at, so a status outside the three
        // cases still leaves a row of zeros for its level.
        if (!levels.TryGetValue(level, out var funnel)) levels[level] = funnel = new LevelFunnel();
        switch ((ProgressionStatus)status)
        {
            case ProgressionStatus.Start: funnel.Started++; break;
            case ProgressionStatus.Fail: funnel.Failed++; break;
            case ProgressionStatus.Complete: funnel.Completed++; break;
        }
    }

    /// <summary>Prints the summary of <paramref name="dataFolder"/>'s analytics files.</summary>
    public static void Write(string dataFolder, TextWriter output)
    {
        var folder = Path.Combine(Path.GetFullPath(dataFolder), AnalyticsLog.FolderName);
        var summary = Read(dataFolder);
        if (summary.Records == 0)
        {
            output.WriteLine($"No analytics recorded in {folder}.");
            if (summary.UnreadableLines > 0) output.WriteLine($"{summary.UnreadableLines} line(s) could not be read.");
            return;
        }
        output.WriteLine($"Analytics in {folder}: {summary.Records} record(s).");
        if (summary.UnreadableLines > 0) output.WriteLine($"{summary.UnreadableLines} line(s) could not be read and were skipped.");
        output.WriteLine();
        output.WriteLine("Events per name");
        // Max needs a non-empty list, which the early return on zero records guarantees. The
        // minimum widths are the lengths of the headings "count", "service" and "kind"; a count of
        // 123456 widens its column to 6.
        var countWidth = Math.Max(5, summary.Events.Max(e => e.Count).ToString(CultureInfo.InvariantCulture).Length);
        var serviceWidth = Math.Max(7, summary.Events.Max(e => e.Service.Length));
        var kindWidth = Math.Max(4, summary.Events.Max(e => e.Kind.Length));
        output.WriteLine($"  {"service".PadRight(serviceWidth)}  {"kind".PadRight(kindWidth)}  {"count".PadLeft(countWidth)}  name");
        foreach (var e in summary.Events)
            output.WriteLine($"  {e.Service.PadRight(serviceWidth)}  {e.Kind.PadRight(kindWidth)}  {e.Count.ToString(CultureInfo.InvariantCulture).PadLeft(countWidth)}  {e.Name}");

        output.WriteLine();
        output.WriteLine("Progression per mode");
        if (summary.Progression.Count == 0)
        {
            output.WriteLine("  (no progression events)");
            return;
        }
        // Modes come out in ordinal order and levels in numeric order, so level 2 precedes level
        // 10.
        foreach (var (mode, levels) in summary.Progression)
        {
            output.WriteLine($"  {mode}");
            output.WriteLine("     level   started    failed  completed");
            // Starts afresh for each mode, so the "all" row sums that mode's levels only.
            var total = new LevelFunnel();
            foreach (var (level, f) in levels)
            {
                output.WriteLine(Row(level.ToString(CultureInfo.InvariantCulture), f));
                total.Started += f.Started;
                total.Failed += f.Failed;
                total.Completed += f.Completed;
            }
            output.WriteLine(Row("all", total));
        }
    }

    /// <summary>
    /// The widths 8, 8, 8 and 9 line up with the fixed heading printed in Write; change both
    /// together.
    /// </summary>
    private static string Row(string level, LevelFunnel f)
        => string.Create(CultureInfo.InvariantCulture, $"  {level,8}  {f.Started,8}  {f.Failed,8}  {f.Completed,9}");
}
