using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Engine.Tweening;

namespace Brennix.Vantrel
{
    /// <summary>The power-up pickup: hidden until its layer set shows it; touching it starts a power-up.</summary>
    public class PowerUp : MonoBehaviour
    {
        public const string UFO_PLAYER = "Player";
        Animator? _powerAnmation;

        // Made once, with the pickup in the loading frame: it first wakes in live play, then shows and hides
        // there, and a method group makes a new delegate each time.
        public PowerUp() => _onGameStart = GameStart;

        protected override void Awake() => _powerAnmation = GetComponent<Animator>();

        readonly Action _onGameStart;
        protected override void OnEnable() => GameManger.GameStartAction += _onGameStart;
        protected override void OnDisable() => GameManger.GameStartAction -= _onGameStart;

        public void GameStart() => gameObject.SetActive(false);

        public void Activate(bool status)
        {
            gameObject.SetActive(status);
            _powerAnmation?.SetBool("PlayAnimation", status);
        }

        protected override void OnTriggerEnter2D(Collider2D other)
        {
            // Only a touch in live play counts: one left over from the crash step, met again when the
            // saucer comes back at the next start, must not switch the power-up on for that whole run.
            if (!InputManger.PlayerInput || !other.gameObject.CompareTag(UFO_PLAYER)) return;
            Debug.Log("power-up taken");
            SoundManger.GetInstance()?.PlaySound(SoundName.PowerUp);
            GameManger._instance?.StartPowerUp();
            PickupFeedback.PowerUpTaken(transform.position);
            gameObject.SetActive(false);
        }
    }
}
