using Engine;
using Engine.UI;
using Utils;

namespace Brennix.Vantrel
{
    /// <summary>An on-screen coin counter: shows the balance and counts up when coins are added.</summary>
    public class CoinUi : MonoBehaviour
    {
        public Text coinText = null!;
        public float animationDuration = 1f;

        /// <summary>One count-up from the balance before an add to the balance after it.</summary>
        struct CountUp
        {
            public float Start, End, Elapsed;
            public int Total, Coin, StartFrame;
        }

        // Count-ups still running, oldest first; each frame every one writes the label in that order,
        // so the newest shows. Kept in place from one pickup to the next: a count-up makes no garbage.
        CountUp[] _countUps = new CountUp[4];
        int _running;

        protected override void OnEnable()
        {
            Show(PreferenceHelper.GetCoins());
            CoinsManager.OnCoinAdd += OnAddCoin;
            CoinsManager.OnCoinRemoved += OnRemoveCoin;
        }

        protected override void OnDisable()
        {
            _running = 0;
            Show(PreferenceHelper.GetCoins());
            CoinsManager.OnCoinAdd -= OnAddCoin;
            CoinsManager.OnCoinRemoved -= OnRemoveCoin;
        }

        void OnAddCoin(int coin, int totalAmount)
        {
            if (!isActiveAndEnabled) { Show(PreferenceHelper.GetCoins()); return; }
            var c = new CountUp { Start = totalAmount, End = totalAmount + coin, Total = totalAmount, Coin = coin, StartFrame = Time.frameCount };
            // The first value shows at the add itself; the next one a frame later.
            if (!Step(ref c, first: true)) return;
            if (_running == _countUps.Length) Array.Resize(ref _countUps, _running * 2);
            _countUps[_running++] = c;
        }

        void OnRemoveCoin(int coin) => Show(PreferenceHelper.GetCoins());

        protected override void Update()
        {
            int kept = 0;
            int frame = Time.frameCount;
            for (int i = 0; i < _running; i++)
            {
                ref var c = ref _countUps[i];
                if (c.StartFrame == frame || Step(ref c, first: false)) _countUps[kept++] = c;
            }
            _running = kept;
        }

        /// <summary>Shows the count-up's value for this frame; false once it has shown its end.</summary>
        bool Step(ref CountUp c, bool first)
        {
            if (!first) c.Elapsed += Time.deltaTime;
            if (c.Elapsed < animationDuration)
            {
                float t = Math.Clamp(c.Elapsed / animationDuration, 0f, 1f);
                float value = c.Start + (c.End - c.Start) * t;
                // near the top of the range a float rounds past the largest int: hold it there
                float shown = MathF.Round(value, MidpointRounding.ToEven);
                Show(shown >= int.MaxValue ? int.MaxValue : (int)shown);
                return true;
            }
            Show(c.Total + c.Coin);
            return false;
        }

        void Show(int value)
        {
            if (coinText != null) coinText.text = NumberText.Of(value);
        }
    }
}
