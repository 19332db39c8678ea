using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Brennix.Vantrel
{
    /// <summary>Tells its layer set which power-up pickup this frame holds (found once, inactive ones included).</summary>
    public class ParallexEffectFrame : MonoBehaviour
    {
        public PowerUp? powerUp;

        protected override void Start() => powerUp = gameObject.GetComponentInChildren<PowerUp>(includeInactive: true);
    }
}
