using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Rendering.Art;

namespace Brennix.Vantrel
{
    /// <summary>
    /// What the player sees when something is picked up: a small sparkle where a coin was touched and
    /// a pop of the HUD's coin counter as the coin lands in it; a ring bursting out of a power-up
    /// pickup with a shower of its light. The bursts are pooled particle systems made with the play field.
    /// </summary>
    public sealed class PickupFeedback : MonoBehaviour
    {
        static readonly ContextSlot<PickupFeedback?> slot = new();
        public static PickupFeedback? Current { get => slot.Value; set => slot.Value = value; }

        public ParticleSystem coinSparkle = null!;
        public ParticleSystem powerRing = null!;
        public ParticleSystem powerSparks = null!;

        /// <summary>A coin was touched at <paramref name="at"/>.</summary>
        public static void CoinPicked(Vector3 at)
        {
            var f = Current;
            if (f == null) return;
            f.coinSparkle.transform.position = new Vector3(at.X, at.Y, 0);
            f.coinSparkle.Play();
        }

        /// <summary>A collected coin reached the counter.</summary>
        public static void CoinLanded() => HudCoinCounter.Current?.Pop();

        /// <summary>The power-up pickup was taken at <paramref name="at"/>.</summary>
        public static void PowerUpTaken(Vector3 at)
        {
            var f = Current;
            if (f == null) return;
            var p = new Vector3(at.X, at.Y, 0);
            f.powerRing.transform.position = p;
            f.powerRing.Play();
            f.powerSparks.transform.position = p;
            f.powerSparks.Play();
        }

        public static PickupFeedback Build(Transform root, ArtLibrary art)
        {
            var go = new GameObject("Pickup feedback", root);
            var feedback = go.AddComponent<PickupFeedback>();

            var sparkle = new GameObject("Coin sparkle", go.transform).AddComponent<ParticleSystem>();
            sparkle.sprite = art.Get(GameArt.Spark);
            sparkle.maxParticles = 24; sparkle.burstCount = 9;
            sparkle.startSpeed = new MinMax(1.2f, 2.8f); sparkle.startLifetime = new MinMax(0.25f, 0.42f);
            sparkle.startSize = new MinMax(0.16f, 0.32f); sparkle.sizeOverLifetime = new Vector2(1f, 0.1f);
            sparkle.drag = 2.5f; sparkle.shapeRadius = 0.15f;
            sparkle.startRotation = new MinMax(0f, 360f); sparkle.angularVelocity = new MinMax(-300f, 300f);
            sparkle.colorOverLifetime = new ColorOverLifetime(Color.white, Color.Hex("#FFE36B"), Color.Hex("#FFB300").WithAlpha(0f));
            sparkle.sortingOrder = PlayField.BurstOrder;

            var ring = new GameObject("Power-up ring", go.transform).AddComponent<ParticleSystem>();
            ring.sprite = art.Get(GameArt.Ring);
            ring.maxParticles = 2; ring.burstCount = 1;
            ring.startSpeed = 0; ring.startLifetime = 0.38f; ring.startSize = 1.1f;
            ring.sizeOverLifetime = new Vector2(0.8f, 3.4f);
            ring.colorOverLifetime = new ColorOverLifetime(Color.white, Color.Hex("#FFE36B").WithAlpha(0.8f), Color.Hex("#FFB300").WithAlpha(0f));
            ring.sortingOrder = PlayField.BurstOrder + 1;

            var sparks = new GameObject("Power-up sparks", go.transform).AddComponent<ParticleSystem>();
            sparks.sprite = art.Get(GameArt.Spark);
            sparks.maxParticles = 24; sparks.burstCount = 16;
            sparks.startSpeed = new MinMax(3f, 6f); sparks.startLifetime = new MinMax(0.3f, 0.55f);
            sparks.startSize = new MinMax(0.18f, 0.34f); sparks.sizeOverLifetime = new Vector2(1f, 0.2f);
            sparks.drag = 2f;
            sparks.colorOverLifetime = new ColorOverLifetime(Color.white, Color.Hex("#FFE36B"), Color.Hex("#FF9A1F").WithAlpha(0f));
            sparks.sortingOrder = PlayField.BurstOrder + 1;

            feedback.coinSparkle = sparkle;
            feedback.powerRing = ring;
            feedback.powerSparks = sparks;
            Current = feedback;
            return feedback;
        }
    }
}
