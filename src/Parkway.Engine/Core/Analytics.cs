namespace Parkway.Engine;

/// <summary>
/// The publisher's analytics service as the game sees it: initialised once, it calls its readiness
/// listeners later, on the main thread, and then takes level reports.
/// </summary>
public interface IAnalyticsService
{
    void Initialize();

    /// <summary>Called once the service is ready; a listener added after that is called on the host's next frame.</summary>
    void AddReadyListener(Action onReady);

    void NotifyLevelStarted(int level);
    void NotifyLevelCompleted(int level);
    void NotifyLevelFailed(int level);
}

/// <summary>No service: never ready, so nothing is ever reported. The default of a headless runtime.</summary>
public sealed class NoAnalytics : IAnalyticsService
{
    public void Initialize() { }
    public void AddReadyListener(Action onReady) { }
    public void NotifyLevelStarted(int level) { }
    public void NotifyLevelCompleted(int level) { }
    public void NotifyLevelFailed(int level) { }
}
