using BusGame;
using Engine.Core;
using Engine.Platform;

namespace Game.Tests.State;

public class SaveFailureTests
{
    [Fact]
    public void A_failing_save_is_told_once_in_the_game_and_the_log_and_nothing_in_memory_is_lost()
    {
        var dir = TestGame.TempFolder();
        var errors = new List<string>();
        void Listen(LogLevel level, string line) { if (level == LogLevel.Error) errors.Add(line); }
        Log.Written += Listen;
        try
        {
            using var rt = TestGame.Create(dir);
            GameHost.Boot(rt);
            rt.RunFor(4f);
            var notice = rt.Scenes.FindAllNamed("SaveNoticePanel", activeOnly: false).Single();
            Assert.False(notice.ActiveInHierarchy);

            // The disk "fills": something takes the temporary file's name, so no write can even start.
            var prefs = Path.Combine(dir, PreferenceStore.FileName);
            Directory.CreateDirectory(prefs + ".tmp");
            Prefs.SetInt(StaticVariables.CashPrefs, 4321);
            rt.RunFrames(2);
            Assert.True(notice.ActiveInHierarchy);
            Assert.Single(errors, e => e.Contains("Could not save preferences"));

            // It stays told once while the failure lasts, across scene loads, and goes after a while.
            rt.RunFor(9f);
            Assert.False(notice.ActiveInHierarchy);
            Prefs.SetInt(StaticVariables.CashPrefs, 4322);
            rt.RunFrames(3);
            Assert.False(notice.ActiveInHierarchy);
            Assert.Single(errors, e => e.Contains("Could not save preferences"));
            Assert.Equal(4322, Prefs.GetInt(StaticVariables.CashPrefs));
            Assert.NotEqual(4322, new PreferenceStore(dir).GetInt(StaticVariables.CashPrefs));

            // Room again: the retry writes what was kept in memory.
            Directory.Delete(prefs + ".tmp");
            rt.RunFrames(2);
            Assert.Equal(4322, new PreferenceStore(dir).GetInt(StaticVariables.CashPrefs));
        }
        finally { Log.Written -= Listen; }
    }
}
