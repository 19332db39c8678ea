using System.Collections;
using Engine;
using Engine.UI;

namespace Brennix.Vantrel
{
    /// <summary>
    /// Holds a shop carousel still (no drag, wheel, arrow keys or tile clicks) from the moment the
    /// player asks for a rewarded ad until its outcome is in, so the reward goes to the item that
    /// was centred when the player asked. The pop-up, the loading overlay and the ad itself cover
    /// the carousel most of that time; the hold also spans the moments between them.
    /// </summary>
    internal sealed class CarouselLock
    {
        // The ad manager reports a reward 0.1 s after it was earned: an ad closed right after
        // earning it still pays within this time.
        const float REWARD_GRACE = 0.3f;
        Coroutine? _watch;
        MonoBehaviour? _watchOwner;

        public bool Frozen { get; private set; }

        public void Hold(ScrollSnap snap)
        {
            StopWatch();
            Frozen = true;
            Group(snap).interactable = false;
        }

        public void Release(ScrollSnap snap)
        {
            StopWatch();
            Frozen = false;
            Group(snap).interactable = true;
        }

        /// <summary>The ad is showing: release once it has gone and no reward came in time (closed early).</summary>
        public void ReleaseAfterAd(MonoBehaviour owner, ScrollSnap snap)
        {
            StopWatch();
            if (!owner.isActiveAndEnabled) { Release(snap); return; }
            _watchOwner = owner;
            _watch = owner.StartCoroutine(Watch(snap));
        }

        IEnumerator Watch(ScrollSnap snap)
        {
            yield return null;
            while (!Input.Enabled) yield return null;   // the full-screen ad takes all input while it shows
            yield return new WaitForSeconds(REWARD_GRACE);
            _watch = null;
            Release(snap);
        }

        void StopWatch()
        {
            if (_watch != null) _watchOwner?.StopCoroutine(_watch);
            _watch = null;
            _watchOwner = null;
        }

        static CanvasGroup Group(ScrollSnap snap) => snap.gameObject.GetComponent<CanvasGroup>() ?? snap.gameObject.AddComponent<CanvasGroup>();
    }
}
