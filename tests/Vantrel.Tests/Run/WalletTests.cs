/*
 * Follows coins from a touch or a direct call on CoinsManager to the stored balance and on to the
 * text of a CoinUi counter. The stored balance changes at once, while the counter climbs to it
 * over animationDuration, so tests step the host by chosen frame lengths and compare the text at
 * each step. Setting coins through PreferenceHelper prepares a starting balance; AddCoins and
 * RemoveCoins are what the counter is expected to react to.
 */
using Brennix.Vantrel;
using Engine;
using Engine.UI;
using Utils;
using Engine.Hosting;
using Services.Vibration;
using System.Numerics;
using Engine.Physics;

namespace Vantrel.Tests.Run;

/// <summary>The coin wallet and its counters: one coin a touch, count-ups, and the top of the number range, where the balance holds instead of wrapping round.</summary>
public class WalletTests
{
    static GameManger Gm => GameManger.GetInstance();

    /// <summary>
    /// The second case fills the wallet exactly and gives no warning; the third has room for 3 of
    /// the 50, so 3 is announced and a warning logged; the fourth has room for none and announces
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(30, 50, 80, false)]
    [InlineData(int.MaxValue - 50, 50, int.MaxValue, false)]
    [InlineData(int.MaxValue - 3, 50, int.MaxValue, true)]
    [InlineData(int.MaxValue, 1, int.MaxValue, true)]
    public void Coins_added_past_the_top_hold_the_balance_there_and_say_so(int before, int add, int after, bool warned)
    {
        using var host = TestPlayField.Menu();
        PreferenceHelper.SetCoins(before);
        var counter = MenuView.GetInstance()!.GetComponentInChildren<CoinUi>()!;
        counter.enabled = false; counter.enabled = true;      // shows the balance just set
        // Set to -1 so that an announced 0, as in the full-wallet case, can be told from no
        // announcement.
        int told = -1;
        CoinsManager.OnCoinAdd += (c, total) => told = c;

        CoinsManager.GetInstance().AddCoins(add);
        Assert.Equal(after, PreferenceHelper.GetCoins());
        Assert.Equal(after - before, told);                   // the counters count up by what was taken
        Assert.Equal(warned, host.Log.Any(l => l.Level == LogLevel.Warning && l.Message.StartsWith("coin wallet")));
        // Checked on each frame of the count-up, not only at its end, because a wrapped value
        // could show briefly and then be replaced.
        for (int i = 0; i < 90; i++)
        {
            host.Frame();
            Assert.DoesNotContain("-", counter.coinText.text);
        }
        Assert.Equal(after.ToString(), counter.coinText.text);
    }

    [Fact]
    public void A_coin_touched_in_live_play_with_a_full_wallet_leaves_it_full()
    {
        using var host = TestPlayField.LiveRun();
        // Clears the rocks first, so that the run is not ended by a collision before the coin is
        // touched.
        TestPlayField.RocksOff();
        PreferenceHelper.SetCoins(int.MaxValue);
        var gm = GameManger.GetInstance();
        var coin = gm.CurrentParallaxEffect!.background[0].GetComponentInChildren<Coin>()!;
        coin.transform.position = gm.CurrentUFO!.transform.position;
        host.Run(0.2f);
        Assert.Contains(host.HeadlessAudio!.Played, p => p.Clip == "CoinCollect");
        Assert.Equal(int.MaxValue, PreferenceHelper.GetCoins());
        Assert.Contains(host.Log, l => l.Level == LogLevel.Warning && l.Message.StartsWith("coin wallet"));
    }

    /// <summary>
    /// Runs one frame before the lookup so the menu is there to be found, and includes inactive
    /// objects so the counter is found even when it is not showing.
    /// </summary>
    static CoinUi Counter(GameHost host)
    {
        host.Frame();
        return MenuView.GetInstance()!.gameObject.GetComponentInChildren<CoinUi>(includeInactive: true)!;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_count_up_of_no_length_shows_the_new_balance_on_its_first_frame(float duration)
    {
        using var host = TestPlayField.Host();
        var counter = Counter(host);
        counter.animationDuration = duration;
        PreferenceHelper.SetCoins(30);
        CoinsManager.GetInstance().AddCoins(5);
        // No frame runs between the add and this check, so 30 + 5 must be on the label as soon as
        // AddCoins returns.
        Assert.Equal("35", counter.coinText.text);
    }

    [Fact]
    public void Overlapping_count_ups_both_run_and_a_removal_shows_the_balance_at_once_then_the_count_up_finishes()
    {
        using var host = TestPlayField.Host();
        var counter = Counter(host);
        counter.animationDuration = 1;
        PreferenceHelper.SetCoins(0);
        var wallet = CoinsManager.GetInstance();
        wallet.AddCoins(100);                      // 0 -> 100
        // Half of the one-second count-up in a single frame, so the label stands halfway from 0 to
        // 100.
        host.Frame(0.5f);
        Assert.Equal("50", counter.coinText.text);
        wallet.AddCoins(100);                      // 100 -> 200, the first still runs
        // The new count-up writes its starting value, 100, at once, over the 50 left by the first.
        Assert.Equal("100", counter.coinText.text);
        host.Frame(0.25f);                         // first at 75, then second at 125: the later one writes last
        Assert.Equal("125", counter.coinText.text);
        // The balance is 200 by now, so the label jumps to 170. The running count-ups are not
        // cancelled, and the next frame writes over it.
        wallet.RemoveCoins(30);
        Assert.Equal("170", counter.coinText.text);
        host.Frame(0.25f);                         // first ends at 100, second at 150
        Assert.Equal("150", counter.coinText.text);
        host.Run(1);
        Assert.Equal("200", counter.coinText.text); // the second count-up ends on its own end value
        Assert.Equal(170, PreferenceHelper.GetCoins());
    }

    [Fact]
    public void A_counter_enabled_after_the_balance_changed_shows_it_at_once()
    {
        using var host = TestPlayField.Host();
        var counter = Counter(host);
        // While disabled the counter misses the add; enabling it must show 12 + 8 directly, and
        // the further frame shows that no late count-up begins.
        counter.enabled = false;
        PreferenceHelper.SetCoins(12);
        CoinsManager.GetInstance().AddCoins(8);
        host.Frame(0.1f);
        counter.enabled = true;
        Assert.Equal("20", counter.coinText.text);
        host.Frame(0.1f);
        Assert.Equal("20", counter.coinText.text);
    }

    [Fact]
    public void A_coin_adds_exactly_one_at_once_and_cannot_be_collected_again_until_it_is_back()
    {
        using var host = TestPlayField.LiveRun();
        var coin = TestPlayField.FirstCoin();
        var saucer = Gm.CurrentUFO!;
        coin.transform.position = saucer.transform.position;
        host.Run(0.05f);
        Assert.Equal(1, PreferenceHelper.GetCoins());
        // the collected coin flies off and hides; brought back onto the saucer it must not pay again
        host.Run(0.6f);
        coin.transform.position = saucer.transform.position;
        host.Run(1f);
        // Still 1 although the coin lay on the saucer for a second: being hidden, not being out of
        // reach, is what keeps it from paying.
        Assert.Equal(1, PreferenceHelper.GetCoins());
        Assert.Single(host.HeadlessAudio!.Played, p => p.Clip == "CoinCollect");
        // four seconds after the touch it is visible at its spot and collectable again
        host.Run(2.5f);
        // The runs since the touch add up to 0.05 + 0.6 + 1 + 2.5 = 4.15 s, just past the
        // four-second wait, so full alpha marks the coin as back.
        Assert.Equal(1f, coin.GetComponent<Engine.Rendering.SpriteRenderer>()!.color.a);
        coin.transform.position = saucer.transform.position;
        host.Run(0.05f);
        Assert.Equal(2, PreferenceHelper.GetCoins());
    }

    [Fact]
    public void The_counter_counts_up_with_round_half_to_even_and_add_zero_still_tells_it()
    {
        using var host = TestPlayField.Host();
        host.Frame();
        PreferenceHelper.SetCoins(30);
        var counter = MenuView.GetInstance()!.gameObject.GetComponentInChildren<CoinUi>(includeInactive: true)!;
        counter.animationDuration = 1;
        int told = 0;
        // The second argument is the balance before the add, 30, and not the new total of 80.
        CoinsManager.OnCoinAdd += (c, total) => { if (c == 50 && total == 30) told++; };
        var label = counter.coinText;
        var shown = new List<string>();
        CoinsManager.GetInstance().AddCoins(50);
        Assert.Equal(80, PreferenceHelper.GetCoins());
        shown.Add(label.text);
        for (int i = 0; i < 4; i++) { host.Frame(0.25f); shown.Add(label.text); }
        // Each quarter adds 12.5: 42.5 goes down to 42 and 67.5 up to 68, both to the even
        // neighbour. Rounding halves upward would show 43 in second place.
        Assert.Equal(new[] { "30", "42", "55", "68", "80" }, shown);
        Assert.Equal(1, told);

        int zeroTold = 0;
        CoinsManager.OnCoinAdd += (c, total) => { if (c == 0 && total == 80) zeroTold++; };
        CoinsManager.GetInstance().AddCoins(0);
        // Adding nothing still raises the event once, with 80 as the balance, and leaves the label
        // as it was.
        Assert.Equal(1, zeroTold);
        Assert.Equal("80", label.text);
        // Having exactly the amount asked for is enough; one more is not.
        Assert.True(CoinsManager.GetInstance().IsCoinsAvailable(80));
        Assert.False(CoinsManager.GetInstance().IsCoinsAvailable(81));
    }
}
