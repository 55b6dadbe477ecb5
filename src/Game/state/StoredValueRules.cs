using System.Globalization;
using Engine.Core;
using Engine.Platform;
using BusGame.Content;

namespace BusGame;

/// <summary>
/// The ranges of the stored values whose meaning leaves no doubt: unlock counts within their level lists,
/// cash and counters never below 0, volumes from 0 to 1. (The control and graphics choices already treat
/// an unknown stored choice as "leave things as built", so they are not clamped.) A file edited by hand or left by a bug cannot show "-5000" cash or unlock level 1000 of 22:
/// <see cref="Repair"/> puts such values right once at start-up (logged, every other value kept) and
/// <see cref="Clamp(string, int)"/> keeps every later read within range.
/// </summary>
public static class StoredValueRules
{
    private readonly record struct IntRange(int Min, int Max);

    private static readonly Dictionary<string, IntRange> Ints = new(StringComparer.Ordinal)
    {
        [StaticVariables.CashPrefs] = new(0, int.MaxValue),
        [StaticVariables.LevelsPrefs] = new(1, LevelCatalog.CareerCount),
        [StaticVariables.LevelsParkingPrefs] = new(1, LevelCatalog.ParkingCount),
        [StaticVariables.LevelsRacingPrefs] = new(1, LevelCatalog.RacingCount),
        [StaticVariables.LevelsObstaclePrefs] = new(1, LevelCatalog.ObstacleCount),
        [StaticVariables.TotalRoutesOWPrefs] = new(0, int.MaxValue),
        [StaticVariables.TotalMilesDriven] = new(0, int.MaxValue),
        [StaticVariables.TotalFuelTanksFilled] = new(0, int.MaxValue),
        [StaticVariables.TotalObstaclesHit] = new(0, int.MaxValue),
        [StaticVariables.CareerLevelsPlayed] = new(0, int.MaxValue),
        [StaticVariables.ParkingLevelsPlayed] = new(0, int.MaxValue),
        [StaticVariables.RacingLevelsPlayed] = new(0, int.MaxValue),
        [StaticVariables.ObstacleLevelsPlayed] = new(0, int.MaxValue),
        ["BossterCount"] = new(0, int.MaxValue),
    };

    private static readonly Dictionary<string, (float Min, float Max)> Floats = new(StringComparer.Ordinal)
    {
        [StaticVariables.MusicVolPrefs] = (0f, 1f),
        [StaticVariables.SoundVolPrefs] = (0f, 1f),
    };

    /// <summary>The value a read of <paramref name="key"/> may give: within the key's range when it has one.</summary>
    public static int Clamp(string key, int value)
        => Ints.TryGetValue(key, out var r) ? Math.Clamp(value, r.Min, r.Max) : value;

    public static float Clamp(string key, float value)
        => Floats.TryGetValue(key, out var r) ? Math.Clamp(value, r.Min, r.Max) : value;

    /// <summary>
    /// Start-up: a value of the wrong type is converted when it holds a number of the right kind ("1200"
    /// for cash) and removed otherwise, so the first-run value or the key's default takes its place; a
    /// value out of its range is clamped. Each fix is logged; nothing else in the store is touched.
    /// </summary>
    public static void Repair(PreferenceStore store)
    {
        foreach (var (key, range) in Ints)
        {
            if (!store.TryGetRaw(key, out var raw) || raw is null) continue;
            int value;
            switch (raw)
            {
                case int i:
                    value = i;
                    break;
                case float f when float.IsFinite(f) && f == MathF.Floor(f) && f >= int.MinValue && f <= int.MaxValue:
                    value = (int)f;
                    break;
                case string s when long.TryParse(s.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var l):
                    value = (int)Math.Clamp(l, int.MinValue, int.MaxValue);
                    break;
                default:
                    Log.Warn($"Stored {key} ({Show(raw)}) is not a whole number; it goes back to its first-run value.");
                    store.DeleteKey(key);
                    continue;
            }
            var clamped = Math.Clamp(value, range.Min, range.Max);
            if (clamped != value) Log.Warn($"Stored {key} ({Show(raw)}) is outside {range.Min} to {range.Max}; it is now {clamped}.");
            else if (raw is not int) Log.Warn($"Stored {key} ({Show(raw)}) was not stored as a whole number; it is now {clamped}.");
            if (clamped != value || raw is not int) store.SetInt(key, clamped);
        }
        foreach (var (key, (min, max)) in Floats)
        {
            if (!store.TryGetRaw(key, out var raw) || raw is null) continue;
            float value;
            switch (raw)
            {
                case float f:
                    value = f;
                    break;
                case int i:
                    value = i;
                    break;
                case string s when float.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed) && float.IsFinite(parsed):
                    value = parsed;
                    break;
                default:
                    Log.Warn($"Stored {key} ({Show(raw)}) is not a number; it goes back to its first-run value.");
                    store.DeleteKey(key);
                    continue;
            }
            var clamped = Math.Clamp(value, min, max);
            if (clamped != value) Log.Warn($"Stored {key} ({Show(raw)}) is outside {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}; it is now {clamped.ToString(CultureInfo.InvariantCulture)}.");
            else if (raw is not float) Log.Warn($"Stored {key} ({Show(raw)}) was not stored as a number; it is now {clamped.ToString(CultureInfo.InvariantCulture)}.");
            if (clamped != value || raw is not float) store.SetFloat(key, clamped);
        }
    }

    private static string Show(object raw) => raw switch
    {
        string s => "\"" + (s.Length > 40 ? s[..40] + "…" : s) + "\"",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => raw.ToString() ?? "",
    };
}
