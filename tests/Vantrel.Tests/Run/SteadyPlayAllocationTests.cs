using Vantrel.Tests.Support;
using Brennix.Vantrel;
using Engine;
using Engine.Hosting;
using Utils;

namespace Vantrel.Tests.Run;

[Collection(MeasuredAlone.Name)]
public class SteadyPlayAllocationTests
{
    /// <summary>A live run with the rocks and power-ups out, and the saucer weaving about the middle.</summary>
    sealed class Weaver(GameHost host)
    {
        readonly Transform _saucer = GameManger.GetInstance().CurrentUFO!.transform;
        bool _up = true;

        public void Frames(int frames, Action<int>? each = null)
        {
            for (int i = 0; i < frames; i++)
            {
                // climb to 1, dive to -1, and again
                float y = _saucer.position.Y;
                if (y > 1) _up = false;
                else if (y < -1) _up = true;
                host.InputState.KeysHeld[(int)KeyCode.UpArrow] = _up;
                host.InputState.KeysHeld[(int)KeyCode.DownArrow] = !_up;
                each?.Invoke(i);
                host.Frame();
            }
        }

        public void AssertLive() =>
            Assert.True(InputManger.PlayerInput, "the run is still live: " + string.Join(" | ", host.Log.TakeLast(8).Select(l => l.Message)) + " y=" + _saucer.position.Y);
    }

    static Weaver LiveRun(GameHost host, bool coins)
    {
        host.StartLiveRun();
        foreach (var f in GameManger.GetInstance().CurrentParallaxEffect!.background)
        {
            f.gameObject.GetComponent<ParallexEffectFrame>()!.powerUp = null;
            foreach (var r in f.gameObject.GetComponentsInChildren<ObstaclesScript>()) r.gameObject.SetActive(false);
            if (!coins) foreach (var c in f.gameObject.GetComponentsInChildren<Coin>()) c.gameObject.SetActive(false);
        }
        return new Weaver(host);
    }

    /// <summary>A new game's first run, flown by the autopilot through the real cave for 400 frames (past the
    /// first ramp step and the power-up's end), with its first coin, power-up and smashed rock at frames
    /// 30, 60 and 90: the frames of it that allocated.</summary>
    static List<int> AllocatingFramesOfTheFirsts(List<string> said)
    {
        using var host = VantrelGame.CreateHeadlessHost(reachability: NetworkReachability.NotReachable);
        host.Run(0.5f);
        MenuView.GetInstance()!.OnStartButtonClick();
        host.RunUntil(() => InputManger.PlayerInput, 2);
        var gm = GameManger.GetInstance();
        var saucer = gm.CurrentUFO!.transform;
        var frames = gm.CurrentParallaxEffect!.background.Select(f => f.gameObject).ToArray();
        // Rocks out, so the one smashed comes at a frame of the test's choosing.
        var rocks = frames.SelectMany(f => f.GetComponentsInChildren<ObstaclesScript>()).ToArray();
        foreach (var r in rocks) r.gameObject.SetActive(false);
        var coin = frames.SelectMany(f => f.GetComponentsInChildren<Coin>()).First();
        var powerUp = frames.Select(f => f.GetComponentInChildren<PowerUp>(includeInactive: true)).OfType<PowerUp>().First();
        var rock = rocks[0];
        var pilot = new Autopilot { Controls = PilotControls.Pointer };
        int wallet = PreferenceHelper.GetCoins();
        bool poweredUp = false, smashed = false;
        var allocating = new List<int>();
        Action frame = () => host.Frame();
        for (int i = 0; i < 400; i++)
        {
            if (i == 30) coin.transform.position = saucer.position;
            if (i == 60) { powerUp.Activate(true); powerUp.transform.position = saucer.position; }
            if (i == 90) { rock.gameObject.SetActive(true); rock.transform.position = saucer.position; }
            pilot.Steer(host.InputState);
            long bytes = SteadyAllocation.InFrame(frame);
            if (bytes > 0) { allocating.Add(i); said.Add($"frame {i}: {bytes} bytes"); }
            Assert.True(InputManger.PlayerInput, $"the run went on to frame {i}");
            poweredUp |= gm.PowerUpEnum == PowerUpStatus.Active;
            smashed |= i > 90 && !rock.gameObject.activeSelf;
        }
        Assert.True(PreferenceHelper.GetCoins() > wallet, "a coin was collected");
        Assert.True(poweredUp && smashed, $"power-up {poweredUp}, rock smashed {smashed}");
        return allocating;
    }

    [Fact]
    public void A_new_games_first_coin_power_up_and_smashed_rock_allocate_nothing_on_their_frames()
    {
        var said = new List<string>();
        var first = AllocatingFramesOfTheFirsts(said);
        if (first.Count == 0) return;
        // The runtime's own one-off upkeep (and a first of the whole process) shows in one game at most;
        // what a game makes at its first pickup shows in each.
        var again = AllocatingFramesOfTheFirsts(said);
        Assert.True(!first.Intersect(again).Any(), string.Join("; ", said));
    }

    [Fact]
    public void Live_play_with_the_saucer_climbing_and_diving_allocates_nothing_per_frame()
    {
        using var host = TestPlayField.Host();
        var weave = LiveRun(host, coins: false);
        weave.Frames(1500); // past the first ramp steps, so their log lines exist
        long bytes = SteadyAllocation.Of(() => weave.Frames(600));
        weave.AssertLive();
        Assert.True(bytes == 0, $"{bytes} bytes over 600 frames ({bytes / 600.0:0.#} per frame)");
    }

    [Fact]
    public void Coins_collected_in_live_play_allocate_nothing_on_their_frames_nor_when_they_come_back()
    {
        using var host = TestPlayField.Host();
        var weave = LiveRun(host, coins: true);
        var saucer = GameManger.GetInstance().CurrentUFO!.transform;
        var coins = GameManger.GetInstance().CurrentParallaxEffect!.background
            .SelectMany(f => f.gameObject.GetComponentsInChildren<Coin>()).ToArray();
        Assert.Equal(3, coins.Length);
        // The saucer flies straight onto a coin put where it is.
        void Touch(Coin c) => c.transform.position = saucer.position;

        // Every 20 frames the next coin, when it shows at its spot (a collected one waits out its
        // 4 s): count-ups overlap, coins fly off and come back.
        var sprites = coins.Select(c => c.GetComponent<Engine.Rendering.SpriteRenderer>()!).ToArray();
        Action<int> collect = i => { if (i % 20 == 0 && sprites[i / 20 % 3].color.a == 1) Touch(coins[i / 20 % 3]); };

        // Warm-up: past the first ramp steps, then the same pickups once, so the store's first write,
        // the first count-ups and the pools of tweens and delayed calls at their size are behind us.
        weave.Frames(900);
        weave.Frames(600, collect);
        int wallet = PreferenceHelper.GetCoins();
        long bytes = SteadyAllocation.Of(() => weave.Frames(600, collect));

        weave.AssertLive();
        int pickups = PreferenceHelper.GetCoins() - wallet;
        Assert.True(pickups >= 6, $"{pickups} pickups");
        // ...and each pickup's balance went to the disk after its frame.
        host.WaitForStore();
        using var saved = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(Path.Combine(host.DataFolder, PlayerPrefs.FileName)));
        Assert.Equal(PreferenceHelper.GetCoins(), saved.RootElement.GetProperty("ints").GetProperty(PreferenceHelper.PREF_EARNED_COINS).GetInt32());
        Assert.True(bytes == 0, $"{bytes} bytes over 600 frames with pickups ({bytes / 600.0:0.#} per frame)");
    }

    [Fact]
    public void Power_ups_taken_in_live_play_allocate_nothing_after_the_first_and_each_still_ends_5_s_after_the_last()
    {
        using var host = TestPlayField.Host();
        var weave = LiveRun(host, coins: false);
        var gm = GameManger.GetInstance();
        var pickups = gm.CurrentParallaxEffect!.background
            .Select(f => f.gameObject.GetComponentInChildren<PowerUp>(includeInactive: true)).OfType<PowerUp>().ToArray();
        Assert.NotEmpty(pickups);
        var saucer = gm.CurrentUFO!.transform;
        // The saucer flies straight onto a power-up shown where it is.
        void Take(PowerUp p) { p.Activate(true); p.transform.position = saucer.position; }
        var active = new List<int>(600);
        Action<int> takeTwice = i =>
        {
            if (i == 0) Take(pickups[0]);
            if (i == 120) Take(pickups[^1]); // renewed while it runs
            if (gm.PowerUpEnum == PowerUpStatus.Active) active.Add(i);
        };

        weave.Frames(900);
        weave.Frames(600, takeTwice); // the first pickup's firsts are behind us
        long bytes = SteadyAllocation.Of(() => { active.Clear(); weave.Frames(600, takeTwice); });

        weave.AssertLive();
        Assert.True(bytes == 0, $"{bytes} bytes over 600 frames with two power-ups taken");
        // on from the first pickup's frame to 5 s (300 frames) after the second
        Assert.InRange(active.First(), 1, 2);
        Assert.InRange(active.Last(), 418, 421);
        Assert.Equal(active.Last() - active.First() + 1, active.Count);
    }
}
