using Utils;

namespace Brennix.Vantrel
{
    public delegate void OnCoinAddDelegate(int coins, int totalAmount);
    public delegate void OnCoinRemoveDelegate(int removedCoins);

    /// <summary>The wallet: the only code that changes the coin balance. Caches nothing.</summary>
    public class CoinsManager
    {
        public static CoinsManager? instance;

        public static event OnCoinAddDelegate? OnCoinAdd;
        public static event OnCoinRemoveDelegate? OnCoinRemoved;

        public static CoinsManager GetInstance() => instance ??= new CoinsManager();

        public void AddCoins(int coins)
        {
            int before = PreferenceHelper.GetCoins();
            PreferenceHelper.SetCoins(before + coins);
            OnCoinAdd?.Invoke(coins, before);
        }

        public void RemoveCoins(int removeCoins)
        {
            int before = PreferenceHelper.GetCoins();
            PreferenceHelper.SetCoins(before - removeCoins);
            OnCoinRemoved?.Invoke(removeCoins);
        }

        public bool IsCoinsAvailable(int coins) => PreferenceHelper.GetCoins() >= coins;

        internal static void ResetStatics()
        {
            instance = null;
            OnCoinAdd = null;
            OnCoinRemoved = null;
        }
    }
}
