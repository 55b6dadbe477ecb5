using System.Globalization;
using Engine.Core;
using Engine.Platform;

namespace Engine.Kits.TimedRewards;

/// <summary>One prize of the list: what it is (a unit name) and how much.</summary>
public readonly record struct TimedReward(string unit, int reward);

/// <summary>
/// Prizes that become claimable one fixed interval of real time after the last was claimed (the first at once),
/// in list order, round and round. The state is kept in the preference store, so the wait goes on while the game
/// is closed.
/// <para>
/// Time is the kit's own clock, which never runs backwards: while the game runs it advances with the engine's
/// real-time clock, and at each launch it jumps forward to the device's calendar clock when that is ahead. A
/// calendar clock turned back makes the kit's clock stand still until the calendar catches up, so it gains no
/// prize, and turning it forward and back again gains nothing the second time.
/// </para>
/// </summary>
public sealed class TimedRewards
{
    private readonly GameRuntime _rt;
    private bool _loaded;
    private long _anchorTicks;      // the kit's clock when the launch began
    private double _anchorReal;     // the engine's real-time clock at that moment

    private TimedRewards(GameRuntime rt) => _rt = rt;

    /// <summary>The kit of <paramref name="rt"/>, made on first use.</summary>
    public static TimedRewards Of(GameRuntime rt)
    {
        var kit = rt.GetService<TimedRewards>();
        if (kit is null)
        {
            kit = new TimedRewards(rt);
            rt.SetService(kit);
            rt.Quitting += kit.Save;
        }
        return kit;
    }

    /// <summary>The prizes in the order they are given.</summary>
    public List<TimedReward> rewards { get; } = new();

    /// <summary>Real time from one claim until the next prize can be claimed.</summary>
    public TimeSpan Interval { get; set; } = TimeSpan.FromHours(24);

    /// <summary>Names the stored keys, so two kits in one game keep apart.</summary>
    public string KeyPrefix { get; set; } = "TimedRewards";

    /// <summary>A prize was claimed: the index of the prize in <see cref="rewards"/>.</summary>
    public event Action<int>? onClaimPrize;

    private string ClockKey => KeyPrefix + ".Clock";
    private string NextKey => KeyPrefix + ".Next";
    private string IndexKey => KeyPrefix + ".Index";
    private PreferenceStore? Store => _rt.GetService<PreferenceStore>();

    /// <summary>The kit's clock now, in UTC ticks.</summary>
    public long NowTicks
    {
        get
        {
            Load();
            return _anchorTicks + (long)((_rt.Clock.RealTimePrecise - _anchorReal) * TimeSpan.TicksPerSecond);
        }
    }

    /// <summary>The index of the prize that comes next.</summary>
    public int NextIndex
    {
        get
        {
            var i = Store?.GetInt(IndexKey) ?? 0;
            return rewards.Count == 0 || i < 0 ? 0 : i % rewards.Count;
        }
    }

    public TimedReward GetReward(int index) => rewards[index];

    /// <summary>How long until the next prize can be claimed; zero when it can be now.</summary>
    public TimeSpan TimeUntilClaim
    {
        get
        {
            var now = NowTicks;
            var next = ReadTicks(NextKey) ?? now;
            // Never more than one interval away, whatever the store says (a damaged or hand-edited value).
            if (next - now > Interval.Ticks)
            {
                next = now + Interval.Ticks;
                Store?.SetString(NextKey, next.ToString(CultureInfo.InvariantCulture));
            }
            return next <= now ? TimeSpan.Zero : TimeSpan.FromTicks(next - now);
        }
    }

    public bool CanClaim => rewards.Count > 0 && TimeUntilClaim == TimeSpan.Zero;

    /// <summary>Claims the next prize when it is due: the notification fires with its index. False when not due yet.</summary>
    public bool ClaimPrize()
    {
        if (!CanClaim) return false;
        var index = NextIndex;
        var store = Store;
        if (store is not null)
        {
            store.SetInt(IndexKey, (index + 1) % rewards.Count);
            store.SetString(NextKey, (NowTicks + Interval.Ticks).ToString(CultureInfo.InvariantCulture));
        }
        Save();
        onClaimPrize?.Invoke(index);
        return true;
    }

    /// <summary>
    /// Writes the kit's clock to the store: on claims, when the game quits, and whenever its owner asks (the
    /// menu does at each visit). Never on a timer, so a drive is not interrupted by a save.
    /// </summary>
    public void Save()
    {
        if (!_loaded || Store is not { } store) return;
        store.SetString(ClockKey, NowTicks.ToString(CultureInfo.InvariantCulture));
    }

    private void Load()
    {
        if (_loaded) return;
        _loaded = true;
        var calendar = _rt.GetService<WallClock>()?.UtcNow() ?? DateTime.UtcNow;
        var wall = calendar.ToUniversalTime().Ticks;
        var kept = ReadTicks(ClockKey);
        _anchorTicks = kept is { } k && k > wall ? k : wall;
        _anchorReal = _rt.Clock.RealTimePrecise;
        if (kept is { } before && before > wall)
            Log.Info($"Timed rewards: the device clock is {TimeSpan.FromTicks(before - wall):g} behind the last time the game saw; time away from the game counts again once it catches up.");
        Save();
    }

    private long? ReadTicks(string key)
    {
        var store = Store;
        if (store is null || !store.HasKey(key)) return null;
        return long.TryParse(store.GetString(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var t) && t >= 0 ? t : null;
    }
}
