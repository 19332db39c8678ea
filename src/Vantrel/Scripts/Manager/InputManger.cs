using Engine;

namespace Brennix.Vantrel
{
    /// <summary>Whether a power-up runs.</summary>
    public enum PowerUpStatus { Active = 0, Deactive = 1 }

    /// <summary>Holds the live flag: true while play is live. Everything that moves or can be touched reads it.</summary>
    public class InputManger : MonoBehaviour
    {
        static readonly ContextSlot<bool> PlayerInputSlot = new(() => true);
        public static bool PlayerInput { get => PlayerInputSlot.Value; set => PlayerInputSlot.Value = value; }
    }
}
