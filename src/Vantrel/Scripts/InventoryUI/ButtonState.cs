namespace Brennix.Vantrel
{
    /// <summary>The face of the shop's action button.</summary>
    public enum ButtonState { UnlockedByCoin = 0, UnlockedByAd = 1, Equiped = 2, Equip = 3 }
}
