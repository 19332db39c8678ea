using Engine;

namespace Brennix.Vantrel
{
    /// <summary>A button's look: the face colour, the darker lip under it, and the caption's size.</summary>
    public sealed record ButtonStyle(Color Face, Color Lip, float FontSize = 54)
    {
        /// <summary>The main action of a screen (Play, Resume, Restart, Equip).</summary>
        public static readonly ButtonStyle Green = new(Ui.Green, Ui.GreenDark);
        public static readonly ButtonStyle Orange = new(Ui.Orange, Ui.OrangeDark);
        public static readonly ButtonStyle Blue = new(Ui.Blue, Ui.BlueDark);
        /// <summary>Closing and leaving (the close cross, Yes on the exit question).</summary>
        public static readonly ButtonStyle Pink = new(Ui.Pink, Ui.PinkDark);
        /// <summary>Watching an ad, and second choices.</summary>
        public static readonly ButtonStyle Purple = new(Ui.Purple, Ui.PurpleDark);
        public static readonly ButtonStyle Teal = new(Color.Hex("#2EC4B6"), Color.Hex("#1A8F84"));
        /// <summary>A state rather than an action ("Equipped").</summary>
        public static readonly ButtonStyle Slate = new(Color.Hex("#7C8DB5"), Color.Hex("#56658C"));

        /// <summary>The same look with another caption size.</summary>
        public ButtonStyle Sized(float fontSize) => this with { FontSize = fontSize };
    }
}
