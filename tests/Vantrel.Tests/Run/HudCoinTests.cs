using System.Numerics;
using Brennix.Vantrel;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Utils;

namespace Vantrel.Tests.Run;

/// <summary>The HUD's coin counter during a run: it sits where the collected coins fly to, counts up from each touch and pops as each coin lands.</summary>
public class HudCoinTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void The_counter_shows_the_wallet_after_each_pickup_and_pops_as_each_coin_lands_in_it(int width, int height)
    {
        using var host = TestPlayField.Menu(width, height);
        PreferenceHelper.SetCoins(41);
        host.StartLiveRun();
        TestPlayField.RocksOff();
        var gm = GameManger.GetInstance();
        var hud = HudCoinCounter.Current!;
        var label = hud.GetComponent<CoinUi>()!.coinText;
        host.Frame();
        Assert.Equal("41", label.text);

        var coins = gm.CurrentParallaxEffect!.background[0].gameObject.GetComponentsInChildren<Coin>();
        Assert.True(coins.Length >= 2);
        foreach (var coin in coins)
        {
            int before = PreferenceHelper.GetCoins(), landed = hud.Landed;
            coin.transform.position = gm.CurrentUFO!.transform.position;
            host.RunUntil(() => PreferenceHelper.GetCoins() == before + 1, 0.2f);
            Assert.Equal(before + 1, PreferenceHelper.GetCoins());
            // The count-up starts from the old balance at the touch...
            Assert.Equal((before).ToString(), label.text);
            host.Run(0.45f);
            Assert.Equal(landed, hud.Landed);
            // ...the coin lands in the counter's coin after its half-second flight, which pops...
            host.RunUntil(() => hud.Landed == landed + 1, 0.2f);
            Assert.Equal(landed + 1, hud.Landed);
            var cam = Camera.main!;
            var end = cam.WorldToScreenPoint(coin.transform.position);
            var r = hud.icon.GetScreenRect();
            Assert.True(MathF.Abs(r.x + r.width / 2 - end.X) < 3 && MathF.Abs(r.y + r.height / 2 - end.Y) < 3,
                $"the coin landed at ({end.X:0}, {end.Y:0}), the counter's coin is at ({r.x + r.width / 2:0}, {r.y + r.height / 2:0})");
            host.Run(0.08f);
            Assert.True(hud.icon.localScale.X > 1.1f, "the counter did not pop");
            // ...and the label shows the wallet once the count-up is over.
            host.Run(0.3f);
            Assert.Equal(PreferenceHelper.GetCoins().ToString(), label.text);
            Assert.Equal(1f, hud.icon.localScale.X, 2);
        }
    }
}
