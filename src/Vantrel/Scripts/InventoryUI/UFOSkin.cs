using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Brennix.Vantrel
{
    /// <summary>One tile of the saucer carousel: the skin's picture.</summary>
    public class UFOSkin : MonoBehaviour
    {
        public Image ufoImage = null!;
        /// <summary>Turns a catalogue picture name into its sprite (scene data).</summary>
        public Func<string, Sprite?> spriteLookup = _ => null;

        public int Index { get; private set; }

        public void Init(int index, UFOData ufoData)
        {
            Index = index;
            var sprite = spriteLookup(ufoData.UFOSkin);
            if (sprite != null) ufoImage.sprite = sprite;
        }
    }
}
