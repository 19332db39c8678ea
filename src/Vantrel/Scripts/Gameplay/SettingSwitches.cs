using Utils;

namespace Brennix.Vantrel
{
    /// <summary>
    /// What the sound, vibration and music switches do, the same on the pause and settings screens:
    /// a press flips the switch whatever it is told, and the new state goes to the sound manager
    /// and the preference store.
    /// </summary>
    public static class SettingSwitches
    {
        /// <summary>Shows the stored settings on the three switches.</summary>
        public static void Show(ToggleButton sound, ToggleButton vibration, ToggleButton music)
        {
            sound.IsOn = PreferenceHelper.IsSoundOn();
            sound.SetToggle(sound.IsOn);
            vibration.IsOn = PreferenceHelper.GetVibrationState();
            vibration.SetToggle(vibration.IsOn);
            music.IsOn = PreferenceHelper.IsMusicOn();
            music.SetToggle(music.IsOn);
        }

        public static void FlipSound(ToggleButton toggle)
        {
            bool on = !toggle.IsOn;
            toggle.SetToggle(on);
            var sound = SoundManger.GetInstance();
            if (sound != null) sound.SoundIsOn = on;
            PreferenceHelper.SetSoundOnOff(on);
        }

        public static void FlipVibration(ToggleButton toggle)
        {
            bool on = !toggle.IsOn;
            toggle.SetToggle(on);
            PreferenceHelper.SetVibrationState(on);
        }

        public static void FlipMusic(ToggleButton toggle)
        {
            bool on = !toggle.IsOn;
            toggle.SetToggle(on);
            var sound = SoundManger.GetInstance();
            if (sound != null) sound.MusicIsOn = on;
            PreferenceHelper.SetMusicOnOff(on);
            if (on) sound?.PLayBGMusic();
            else sound?.StopBGMusic();
        }
    }
}
