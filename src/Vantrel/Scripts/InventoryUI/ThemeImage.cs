using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Brennix.Vantrel
{
    /// <summary>One tile of the theme carousel: the theme's picture, and a frame shown while it is centred.</summary>
    public class ThemeImage : MonoBehaviour
    {
        public Image image = null!;
        public GameObject border = null!;
        /// <summary>Optional caption under the picture (the theme's name).</summary>
        public Text? title;
        /// <summary>Turns a catalogue picture name into its sprite (scene data).</summary>
        public Func<string, Sprite?> spriteLookup = _ => null;
        /// <summary>Names the theme for the caption (scene data).</summary>
        public Func<ThemeName, string> themeTitle = t => t.ToString();

        public ThemeName Theme { get; private set; }

        public void Init(ThemeData themeData)
        {
            Theme = themeData.ThemeName;
            var sprite = spriteLookup(themeData.ThemeIcon);
            if (sprite != null) image.sprite = sprite;
            if (title != null) title.text = themeTitle(themeData.ThemeName);
        }

        public void BorderActive(bool active) => border.SetActive(active);
    }
}
