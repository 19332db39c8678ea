using System.Collections;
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
        Coroutine? _coinAddAnimation;

        protected override void OnEnable()
        {
            Show(PreferenceHelper.GetCoins());
            CoinsManager.OnCoinAdd += OnAddCoin;
            CoinsManager.OnCoinRemoved += OnRemoveCoin;
        }

        protected override void OnDisable()
        {
            Show(PreferenceHelper.GetCoins());
            CoinsManager.OnCoinAdd -= OnAddCoin;
            CoinsManager.OnCoinRemoved -= OnRemoveCoin;
        }

        void OnAddCoin(int coin, int totalAmount)
        {
            if (!isActiveAndEnabled) { Show(PreferenceHelper.GetCoins()); return; }
            _coinAddAnimation = StartCoroutine(CoinAnimation(coin, totalAmount));
        }

        void OnRemoveCoin(int coin) => Show(PreferenceHelper.GetCoins());

        IEnumerator CoinAnimation(int coin, int totalAmount)
        {
            float start = totalAmount;
            float end = totalAmount + coin;
            float elapsed = 0;
            while (elapsed < animationDuration)
            {
                float t = Math.Clamp(elapsed / animationDuration, 0f, 1f);
                float value = start + (end - start) * t;
                // near the top of the range a float rounds past the largest int: hold it there
                float shown = MathF.Round(value, MidpointRounding.ToEven);
                Show(shown >= int.MaxValue ? int.MaxValue : (int)shown);
                yield return null;
                elapsed += Time.deltaTime;
            }
            Show(totalAmount + coin);
        }

        void Show(int value)
        {
            if (coinText != null) coinText.text = NumberText.Of(value);
        }
    }
}
