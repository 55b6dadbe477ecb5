/*
 * Checks that timed prizes follow elapsed time across restarts, changes of the device clock and
 * damaged saved values. Each Launch builds a runtime, store and kit over the same temporary
 * folder, so what one launch saves on disposal is what the next one starts from. Time passes in
 * two ways: Play advances the running game, and a different calendar value for the next Launch
 * stands for time spent closed. Claims from all launches of a test collect in one list.
 */
using Engine.Core;
using Engine.Kits.TimedRewards;
using Engine.Platform;

namespace Engine.Tests.Platform;

public sealed class TimedRewardsTests : IDisposable
{
    private static readonly DateTime Start = new(2030, 5, 1, 12, 0, 0, DateTimeKind.Utc);
    private static readonly TimeSpan Interval = TimeSpan.FromSeconds(60);
    private readonly TempFolder _folder = new();
    /// <summary>
    /// Indexes of the claimed prizes in order, filled by onClaimPrize; it outlives the single
    /// launches, so it shows the whole history of a test.
    /// </summary>
    private readonly List<int> _claimed = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>One launch of a game with its store in the test's folder and the device clock at <paramref name="calendar"/>.</summary>
    private sealed class Launch : IDisposable
    {
        public Launch(TimedRewardsTests test, DateTime calendar)
        {
            Runtime = new GameRuntime();
            Runtime.SetService(new PreferenceStore(test._folder.Path));
            // The calendar stands still during a launch, so within a session the wait can shrink
            // only through Play.
            Runtime.SetService(new WallClock { UtcNow = () => calendar });
            Kit = TimedRewards.Of(Runtime);
            Kit.Interval = Interval;
            Kit.rewards.AddRange([new("Cash", 100), new("Cash", 50), new("Cash", 200)]);
            Kit.onClaimPrize += test._claimed.Add;
        }

        public GameRuntime Runtime { get; }
        public TimedRewards Kit { get; }

        public double SecondsLeft => Kit.TimeUntilClaim.TotalSeconds;

        public void Play(float seconds) => Runtime.RunFor(seconds);

        /// <summary>
        /// A launch must be disposed before the next one opens, which is why the tests below give
        /// each its own using scope.
        /// </summary>
        public void Dispose()
        {
            // Quitting keeps the kit's clock, and the frame that quits writes the store.
            Runtime.Quit();
            Runtime.Frame(0f);
            Runtime.Dispose();
        }
    }

    [Fact]
    public void The_first_prize_is_due_at_once_and_each_next_one_interval_of_real_time_after_the_last_claim()
    {
        using var game = new Launch(this, Start);
        Assert.True(game.Kit.CanClaim);
        Assert.True(game.Kit.ClaimPrize());
        Assert.False(game.Kit.ClaimPrize());
        Assert.Equal([0], _claimed);
        Assert.Equal(60, game.SecondsLeft, 2);

        game.Play(45);
        Assert.False(game.Kit.CanClaim);
        Assert.Equal(15, game.SecondsLeft, 1);
        // 45 + 15.1 = 60.1 seconds: the extra tenth keeps rounding in the frame steps from leaving
        // the wait just short of 60.
        game.Play(15.1f);
        Assert.True(game.Kit.ClaimPrize());
        game.Play(60.1f);
        Assert.True(game.Kit.ClaimPrize());
        game.Play(60.1f);
        // Round again after the last prize.
        Assert.Equal(0, game.Kit.NextIndex);
        Assert.True(game.Kit.ClaimPrize());
        Assert.Equal([0, 1, 2, 0], _claimed);
    }

    [Fact]
    public void The_wait_goes_on_while_the_game_is_closed()
    {
        using (var game = new Launch(this, Start)) game.Kit.ClaimPrize();
        using (var game = new Launch(this, Start.AddSeconds(20)))
        {
            Assert.False(game.Kit.CanClaim);
            Assert.Equal(40, game.SecondsLeft, 1);
        }
        // The second launch claimed nothing, so the wait still counts from the claim at Start: 61
        // seconds have passed and 60 were needed.
        using (var game = new Launch(this, Start.AddSeconds(61)))
        {
            Assert.Equal(1, game.Kit.NextIndex);
            Assert.True(game.Kit.ClaimPrize());
        }
        Assert.Equal([0, 1], _claimed);
    }

    [Fact]
    public void Turning_the_device_clock_back_gains_no_prize()
    {
        using (var game = new Launch(this, Start)) game.Kit.ClaimPrize();

        // Two days back: the wait stands where it was, and time played still counts.
        using (var game = new Launch(this, Start.AddDays(-2)))
        {
            Assert.False(game.Kit.CanClaim);
            Assert.Equal(60, game.SecondsLeft, 1);
            game.Play(30);
            Assert.Equal(30, game.SecondsLeft, 1);
        }
        // Still behind: the half minute played is kept, the time away is not counted.
        using (var game = new Launch(this, Start.AddDays(-2).AddHours(5)))
            Assert.Equal(30, game.SecondsLeft, 1);

        // Forward a day: one prize, and back again gives nothing new.
        using (var game = new Launch(this, Start.AddDays(1))) Assert.True(game.Kit.ClaimPrize());
        // The claim a day ahead began a new 60-second wait. Going back to Start leaves it whole,
        // and returning to that same day adds no time since the claim, so the prize is still not
        // due.
        using (var game = new Launch(this, Start))
        {
            Assert.False(game.Kit.CanClaim);
            Assert.Equal(60, game.SecondsLeft, 1);
        }
        using (var game = new Launch(this, Start.AddDays(1)))
            Assert.False(game.Kit.CanClaim);
        Assert.Equal([0, 1], _claimed);
    }

    /// <summary>
    /// Covers text that is no number, a negative number, one too large for a 64-bit integer, and a
    /// very large one that still fits.
    /// </summary>
    [Theory]
    [InlineData("not a number")]
    [InlineData("-5")]
    [InlineData("9999999999999999999")]
    [InlineData("3155378975999999999")]
    public void A_damaged_stored_time_waits_at_most_one_interval(string stored)
    {
        using (var game = new Launch(this, Start))
        {
            game.Kit.ClaimPrize();
            var store = game.Runtime.Service<PreferenceStore>();
            store.SetString("TimedRewards.Next", stored);
            store.SetString("TimedRewards.Clock", stored);
        }
        using (var game = new Launch(this, Start.AddSeconds(10)))
        {
            Assert.InRange(game.SecondsLeft, 0, 60);
            // With at most 60 seconds left, playing 60.1 must make the prize due, whatever wait
            // the kit settled on.
            game.Play(60.1f);
            Assert.True(game.Kit.ClaimPrize());
        }
    }
}
