/*
 * Adds coins near int.MaxValue, once through the wallet directly and once by moving a coin onto
 * the saucer in live play. The stored balance, the amount announced by OnCoinAdd, the warning in
 * the log and the counter's text must all agree that the balance stopped at the top.
 */
using Brennix.Vantrel;
using Engine;
using Engine.UI;
using Utils;

namespace Vantrel.Tests.Run;

/// <summary>The wallet at the top of its number range: it holds there instead of wrapping round.</summary>
public class WalletLimitTests
{
    /// <summary>
    /// With 3 short of the top, adding 50 takes only 3 and warns. Landing exactly on the top loses
    /// nothing, so it does not warn.
    /// </summary>
    [Theory]
    [InlineData(30, 50, 80, false)]
    [InlineData(int.MaxValue - 50, 50, int.MaxValue, false)]
    [InlineData(int.MaxValue - 3, 50, int.MaxValue, true)]
    [InlineData(int.MaxValue, 1, int.MaxValue, true)]
    public void Coins_added_past_the_top_hold_the_balance_there_and_say_so(int before, int add, int after, bool warned)
    {
        using var host = TestPlayField.Host();
        RunTests.Settle(host);
        PreferenceHelper.SetCoins(before);
        var counter = MenuView.GetInstance()!.GetComponentInChildren<CoinUi>()!;
        counter.enabled = false; counter.enabled = true;      // shows the balance just set
        // Starts at -1 because a full wallet announces 0, which must differ from no announcement.
        int told = -1;
        CoinsManager.OnCoinAdd += (c, total) => told = c;

        CoinsManager.GetInstance().AddCoins(add);
        Assert.Equal(after, PreferenceHelper.GetCoins());
        Assert.Equal(after - before, told);                   // the counters count up by what was taken
        Assert.Equal(warned, host.Log.Any(l => l.Level == LogLevel.Warning && l.Message.StartsWith("coin wallet")));
        for (int i = 0; i < 90; i++)
        {
            host.Frame();
            // A sum that wrapped past int.MaxValue would turn negative and show a minus sign on
            // some frame.
            Assert.DoesNotContain("-", counter.coinText.text);
        }
        Assert.Equal(after.ToString(), counter.coinText.text);
    }

    [Fact]
    public void A_coin_touched_in_live_play_with_a_full_wallet_leaves_it_full()
    {
        using var host = TestPlayField.LiveRun();
        TestPlayField.RocksOff();
        PreferenceHelper.SetCoins(int.MaxValue);
        var gm = GameManger.GetInstance();
        var coin = gm._currentParallaxEffect!.background[0].GetComponentInChildren<Coin>()!;
        coin.transform.position = gm._currentUFO!.transform.position;
        host.Run(0.2f);
        // The touch still plays its sound even though the balance cannot grow.
        Assert.Contains(host.HeadlessAudio!.Played, p => p.Clip == "CoinCollect");
        Assert.Equal(int.MaxValue, PreferenceHelper.GetCoins());
        Assert.Contains(host.Log, l => l.Level == LogLevel.Warning && l.Message.StartsWith("coin wallet"));
    }
}
