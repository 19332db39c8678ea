using Engine;
using Engine.Rendering;
using Utils;

namespace Brennix.Vantrel
{
    /// <summary>Applies the equipped theme (backdrop and layers) and saucer to the play field at every run start.</summary>
    public class ShopControler : MonoBehaviour
    {
        public ThemeScriptableObject themeScriptableObject = null!;
        public SpriteRenderer background = null!;
        public List<UFO> uFOsList = new();
        /// <summary>Turns a catalogue picture name into the sprite drawn for it.</summary>
        public Func<string, Sprite?> spriteLookup = _ => null;

        public void UpdateThemeAndUFO()
        {
            UpdateTheme();
            UpdateUFO();
        }

        public void UpdateTheme()
        {
            var theme = ParallexEffectManger.EquippedTheme();
            var data = themeScriptableObject.GetlThemeSkin(theme);
            if (data != null)
            {
                var sprite = spriteLookup(data.BackGround);
                if (sprite != null) background.sprite = sprite;
            }
            ParallexEffectManger._instance?.ChangeTheme(theme);
        }

        public void UpdateUFO()
        {
            int equipped = EquippedSkin();
            for (int i = 0; i < uFOsList.Count; i++) uFOsList[i].gameObject.SetActive(i == equipped);
        }

        public UFO GetCurrentUFO() => uFOsList[EquippedSkin()];

        /// <summary>The equipped saucer, read afresh; a stored position past the list (a hand-edited
        /// preference file) flies saucer 0 rather than breaking the run start.</summary>
        int EquippedSkin()
        {
            int skin = PreferenceHelper.GetCurrentUFO();
            return skin >= 0 && skin < uFOsList.Count ? skin : 0;
        }
    }
}
