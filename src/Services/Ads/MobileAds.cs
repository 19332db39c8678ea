using Engine;

namespace Services.Ads;

/// <summary>The ad SDK's entry point: start-up, its options, and the main-loop executor.</summary>
public static class MobileAds
{
    sealed class State
    {
        public bool _pauseOnBackground;
        public int _initCalls;
    }

    static readonly ContextSlot<State> s_state = new(() => new State());
    static State S => s_state.Value;
    static bool _pauseOnBackground { get => S._pauseOnBackground; set => S._pauseOnBackground = value; }
    static int _initCalls { get => S._initCalls; set => S._initCalls = value; }

    /// <summary>The iOS option that pauses the app while a full-screen ad is in the background (kept, unused on the desktop).</summary>
    public static void SetiOSAppPauseOnBackground(bool pause)
    {
        _pauseOnBackground = pause;
        HouseAdNetwork.Note("ios-pause-on-background", null, "", pause ? "true" : "false");
    }

    public static bool iOSAppPauseOnBackground => _pauseOnBackground;

    /// <summary>Times <see cref="Initialize"/> was called since the host started.</summary>
    public static int InitializeCalls => _initCalls;

    /// <summary>
    /// Starts the SDK. The completion is called later from a worker thread, as the real SDK does; its
    /// status always says the house adapter is ready. Hand anything that touches game state to
    /// <see cref="MobileAdsEventExecutor.ExecuteInUpdate"/>.
    /// </summary>
    public static void Initialize(Action<InitializationStatus>? initCompleteAction)
    {
        ServiceLoop.Ensure();
        _initCalls++;
        HouseAdNetwork.Note("init", null, "");
        float latency = Math.Max(0f, HouseAdNetwork.Knobs.InitLatency);
        var game = EngineContext.Current;   // what the completion hands over goes back to this game
        ServiceLoop.After(latency, () =>
        {
            if (initCompleteAction == null) return;
            var status = new InitializationStatus();
            // The completion runs on a worker thread; the main loop waits for it here (briefly) so the
            // frame in which the answer is handed over does not depend on the thread pool's mood.
            var worker = new Thread(() =>
            {
                using var inGame = EngineContext.Enter(game);
                try { initCompleteAction(status); }
                catch (Exception e) { Debug.LogError(e); }
            }) { IsBackground = true, Name = "ads-init" };
            worker.Start();
            if (!worker.Join(2000)) Debug.LogWarning("ads: the initialisation completion is still running after 2 s");
        });
    }
}

/// <summary>The SDK's main-loop executor.</summary>
public static class MobileAdsEventExecutor
{
    /// <summary>Runs <paramref name="action"/> on the main loop in a following frame. Safe from any thread.</summary>
    public static void ExecuteInUpdate(Action action)
    {
        if (action == null) return;
        ServiceLoop.HandOver(action);
    }
}
