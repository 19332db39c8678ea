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
            public bool Running;
            public float Start, End, Elapsed;
            public int Total, Coin, StartFrame;
        }

        // Each frame every running count-up writes the label, oldest first, so the newest shows; the
        // older ones only show on the frame a newer one starts (it writes first at the add, they write
        // after it). All last the same time, so an older one never outlives a newer one: the newest and
        // the newest from an earlier frame are all that ever show. Two kept slots: no garbage per add.
        CountUp _newest, _prior;

        // Made once: the counters show and hide with their screens at every run's start and end.
        readonly OnCoinAddDelegate _onAdd;
        readonly OnCoinRemoveDelegate _onRemove;
        public CoinUi() { _onAdd = OnAddCoin; _onRemove = OnRemoveCoin; }

        protected override void OnEnable()
        {
            Show(PreferenceHelper.GetCoins());
            CoinsManager.OnCoinAdd += _onAdd;
            CoinsManager.OnCoinRemoved += _onRemove;
        }

        protected override void OnDisable()
        {
            _newest.Running = _prior.Running = false;
            Show(PreferenceHelper.GetCoins());
            CoinsManager.OnCoinAdd -= _onAdd;
            CoinsManager.OnCoinRemoved -= _onRemove;
        }

        void OnAddCoin(int coin, int totalAmount)
        {
            if (!isActiveAndEnabled) { Show(PreferenceHelper.GetCoins()); return; }
            var c = new CountUp { Running = true, Start = totalAmount, End = totalAmount + coin, Total = totalAmount, Coin = coin, StartFrame = Time.frameCount };
            // The first value shows at the add itself; the next one a frame later.
            if (!Step(ref c, first: true)) return;
            if (_newest.Running && _newest.StartFrame != c.StartFrame) _prior = _newest;
            _newest = c;
        }

        void OnRemoveCoin(int coin) => Show(PreferenceHelper.GetCoins());

        protected override void Update()
        {
            int frame = Time.frameCount;
            if (_prior.Running && _prior.StartFrame != frame) _prior.Running = Step(ref _prior, first: false);
            if (_newest.Running && _newest.StartFrame != frame) _newest.Running = Step(ref _newest, first: false);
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
