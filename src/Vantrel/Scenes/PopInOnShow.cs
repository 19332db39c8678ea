using Engine;

namespace Brennix.Vantrel
{
    /// <summary>Plays the dialogs' pop-in on its object each time the object is switched on (its view shows).</summary>
    public class PopInOnShow : MonoBehaviour
    {
        protected override void OnEnable() => PopUpAnimation.ShowAnimation(gameObject);
    }
}
