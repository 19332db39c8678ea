/*
 * Changes the coin balance stored through PreferenceHelper and tells listeners about it. Adding
 * and removing both read the stored balance, pass the wanted one through Held, store the result
 * and only then raise their event, so the new balance is already stored when listeners run. The
 * events are static, so subscribing needs no wallet instance.
 */
using Engine;
using Utils;

namespace Brennix.Vantrel
{
    /// <summary>
    /// AddCoins passes the balance from before the addition as totalAmount; the new balance is the
    /// sum of both arguments.
    /// </summary>
    public delegate void OnCoinAddDelegate(int coins, int totalAmount);
    public delegate void OnCoinRemoveDelegate(int removedCoins);

    /// <summary>The wallet: the only code that changes the coin balance. Caches nothing.</summary>
    public class CoinsManager
    {
        static readonly ContextSlot<CoinsManager?> instanceSlot = new();
        public static CoinsManager? instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }

        static readonly ContextSlot<OnCoinAddDelegate?> OnCoinAddSlot = new();
        public static event OnCoinAddDelegate? OnCoinAdd { add => OnCoinAddSlot.Value += value; remove => OnCoinAddSlot.Value -= value; }
        static readonly ContextSlot<OnCoinRemoveDelegate?> OnCoinRemovedSlot = new();
        public static event OnCoinRemoveDelegate? OnCoinRemoved { add => OnCoinRemovedSlot.Value += value; remove => OnCoinRemovedSlot.Value -= value; }

        public static CoinsManager GetInstance() => instance ??= new CoinsManager();

        public void AddCoins(int coins)
        {
            int before = PreferenceHelper.GetCoins();
            // Widening to long before the sum keeps it from wrapping: 2147483600 plus 100 gives
            // 2147483700, Held returns 2147483647, and listeners hear 47.
            int after = Held(before, (long)before + coins, coins, "added");
            PreferenceHelper.SetCoins(after);
            // the counters count up by what the wallet really took
            OnCoinAddSlot.Value?.Invoke(after - before, before);
        }

        /// <summary>
        /// The balance may go below zero here, so a caller that must not overspend asks
        /// IsCoinsAvailable first.
        /// </summary>
        public void RemoveCoins(int removeCoins)
        {
            int before = PreferenceHelper.GetCoins();
            int after = Held(before, (long)before - removeCoins, removeCoins, "removed");
            PreferenceHelper.SetCoins(after);
            OnCoinRemovedSlot.Value?.Invoke(before - after);
        }

        /// <summary>The new balance, held at the ends of the number range instead of wrapping round.</summary>
        static int Held(int before, long wanted, int coins, string what)
        {
            if (wanted >= int.MinValue && wanted <= int.MaxValue) return (int)wanted;
            // Only out-of-range values get here, so one comparison is enough to pick the end that
            // was passed.
            int held = wanted > int.MaxValue ? int.MaxValue : int.MinValue;
            Debug.LogWarning($"coin wallet: {coins} coins {what} to {before} would pass {held}; the balance stays at {held}");
            return held;
        }

        public bool IsCoinsAvailable(int coins) => PreferenceHelper.GetCoins() >= coins;
    }
}
