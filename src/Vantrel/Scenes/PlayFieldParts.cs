using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Engine.Rendering.Art;

namespace Brennix.Vantrel
{
    /// <summary>What the play field builder hands the scene: the pieces the managers are wired to.</summary>
    public sealed class PlayFieldParts
    {
        /// <summary>One layer set per theme, index = (int)ThemeName.</summary>
        public ParallaxEffect[] Layers = null!;
        /// <summary>One mountain strip per theme, same index.</summary>
        public MountainParallax[] Mountains = null!;
        /// <summary>The backdrop renderer the equipped theme's picture goes on.</summary>
        public SpriteRenderer Backdrop = null!;
        /// <summary>One saucer per skin, in catalogue order.</summary>
        public List<UFO> Saucers = null!;
        public ParticleSystem UfoBurst = null!;
        public ParticleSystem RockBurst = null!;
    }
}
