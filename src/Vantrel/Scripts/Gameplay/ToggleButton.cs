using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Brennix.Vantrel
{
    /// <summary>A two-sprite switch: it only draws its state; the owning screen decides what it means.</summary>
    public class ToggleButton : MonoBehaviour
    {
        public Sprite? toogleOnSprite;
        public Sprite? toogleOffSprite;
        public Image toogleHandle = null!;
        bool _isOn;

        public bool IsOn { get => _isOn; set => _isOn = value; }

        public void SetToggle(bool on)
        {
            _isOn = on;
            Draw();
        }

        protected override void Start() => Draw();

        void Draw()
        {
            if (toogleHandle != null) toogleHandle.sprite = _isOn ? toogleOnSprite : toogleOffSprite;
        }
    }
}
