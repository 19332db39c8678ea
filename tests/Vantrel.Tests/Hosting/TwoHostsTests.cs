/*
 * Checks that static-looking calls such as PlayerPrefs, Time and GameManger.GameStartAction act on
 * the calling thread's own game. Fly runs one whole game and returns what it saw as a Seen record;
 * the test starts it on two threads with different names, coins and lengths, then compares the
 * records. A shared Barrier makes the flights overlap, since leaked state would otherwise be easy
 * to miss.
 */
using Brennix.Vantrel;
using Engine;
using Utils;

namespace Vantrel.Tests.Hosting;

/// <summary>Two games flying at once on two threads, each in its own host.</summary>
public class TwoHostsTests
{
    sealed record Seen(string StoredName, int Coins, int RunStarts, double Time, int Frames, bool OwnLine, bool OtherLine, string? Error);

    /// <summary>
    /// Assertions wait for the main thread: an exception escaping a plain thread would end the test
    /// process, so a failure comes back as text in Error.
    /// </summary>
    static Seen Fly(string name, int coins, float seconds, Barrier together)
    {
        try
        {
            using var host = TestPlayField.LiveRun();
            TestPlayField.RocksOff();
            int starts = 0;
            // Subscribed after LiveRun, so only the StartGame call at frame 30 is expected to
            // count.
            GameManger.GameStartAction += () => starts++;
            PlayerPrefs.SetString("who", name);
            PreferenceHelper.SetCoins(coins);
            Debug.Log("flying " + name);
            double startTime = Time.timeAsDouble;
            int startFrame = Time.frameCount;
            together.SignalAndWait();                  // both are live now: fly side by side
            for (int i = 0; i < (int)Math.Round(seconds * 60); i++)
            {
                host.InputState.KeysHeld[(int)KeyCode.UpArrow] = i % 40 < 20;
                host.Frame();
                if (i == 30) GameManger.GetInstance().StartGame();   // a second run start, this game only
            }
            // Frames spent waiting here count too, hence the 30 frames of room in the asserted
            // ranges: 60 to 90 and 180 to 210.
            host.RunUntil(() => InputManger.PlayerInput, 1);
            together.SignalAndWait();                  // neither ends before the other has flown
            string other = name == "A" ? "flying B" : "flying A";
            return new Seen(PlayerPrefs.GetString("who"), PreferenceHelper.GetCoins(), starts,
                Time.timeAsDouble - startTime, Time.frameCount - startFrame,
                host.Log.Any(l => l.Message == "flying " + name), host.Log.Any(l => l.Message == other), null);
        }
        catch (Exception e)
        {
            // Without this the other thread would wait at the barrier for a partner that has
            // already failed.
            together.RemoveParticipant();
            return new Seen("", 0, 0, 0, 0, false, false, e.ToString());
        }
    }

    [Fact]
    public void Neither_sees_the_others_preferences_events_time_or_log()
    {
        using var together = new Barrier(2);
        Seen? a = null, b = null;
        var ta = new Thread(() => a = Fly("A", 11, 1f, together));
        var tb = new Thread(() => b = Fly("B", 22, 3f, together));
        ta.Start(); tb.Start();
        Assert.True(ta.Join(TimeSpan.FromSeconds(60)) && tb.Join(TimeSpan.FromSeconds(60)), "the two games did not finish");

        Assert.Null(a!.Error);
        Assert.Null(b!.Error);
        Assert.Equal(("A", 11), (a.StoredName, a.Coins));
        Assert.Equal(("B", 22), (b.StoredName, b.Coins));
        Assert.Equal(1, a.RunStarts);                  // its own second start, not the other's
        Assert.Equal(1, b.RunStarts);
        Assert.InRange(a.Frames, 60, 90);              // its own frames and game time
        Assert.InRange(b.Frames, 180, 210);
        Assert.InRange(a.Time, 0.99, 1.5);
        Assert.InRange(b.Time, 2.99, 3.5);
        Assert.True(a.OwnLine && !a.OtherLine);
        Assert.True(b.OwnLine && !b.OtherLine);
    }
}
