using Vantrel.Tests.Support;
using Brennix.Vantrel;
using Engine;

namespace Vantrel.Tests.Run;

[Collection(MeasuredAlone.Name)]
public class SteadyPlayAllocationTests
{
    [Fact]
    public void Live_play_with_the_saucer_climbing_and_diving_allocates_nothing_per_frame()
    {
        using var host = TestPlayField.Host();
        host.StartLiveRun();
        // Rocks would end the run; coins and power-ups are events (the wallet is written, pickups
        // join and leave the run's event lists), not steady play.
        foreach (var f in GameManger.GetInstance().CurrentParallaxEffect!.background)
        {
            f.gameObject.GetComponent<ParallexEffectFrame>()!.powerUp = null;
            foreach (var r in f.gameObject.GetComponentsInChildren<ObstaclesScript>()) r.gameObject.SetActive(false);
            foreach (var c in f.gameObject.GetComponentsInChildren<Coin>()) c.gameObject.SetActive(false);
        }

        var saucer = GameManger.GetInstance().CurrentUFO!;
        bool up = true;
        void Weave(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                // climb to 1, dive to -1, and again: the saucer weaves about the middle
                float y = saucer.transform.position.Y;
                if (y > 1) up = false;
                else if (y < -1) up = true;
                host.InputState.KeysHeld[(int)KeyCode.UpArrow] = up;
                host.InputState.KeysHeld[(int)KeyCode.DownArrow] = !up;
                host.Frame();
            }
        }
        Weave(1500); // past the first ramp steps, so their log lines exist
        long bytes = SteadyAllocation.Of(() => Weave(600));
        Assert.True(InputManger.PlayerInput, "the run is still live: " + string.Join(" | ", host.Log.TakeLast(8).Select(l => l.Message)) + " y=" + GameManger.GetInstance().CurrentUFO!.transform.position.Y);
        Assert.True(bytes == 0,  $"{bytes} bytes over 600 frames ({bytes / 600.0:0.#} per frame)");
    }
}
