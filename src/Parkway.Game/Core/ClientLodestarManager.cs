using System.Collections;
using Parkway.Engine;

namespace Parkway.Game.Core;

/// <summary>
/// The one component that talks to the publisher's analytics service: starts it, waits for its
/// readiness signal and turns the game's level events into reports, with a log line for each.
/// The player can switch reporting off; then nothing is reported or logged.
/// </summary>
public sealed class ClientLodestarManager : Component
{
    public enum EventType
    {
        Start = 0,
        Complete = 1,
        Fail = 2,
    }

    /// <summary>Preference key holding 1 while the player has switched reporting off.</summary>
    public const string OffKey = "analyticsOff";

    private const int Level = 1;

    private static ClientLodestarManager? instance;

    public static ClientLodestarManager? Instance => SceneSingleton.Live(instance);

    public bool isInit;

    /// <summary>Reporting was switched off where the game was started; the settings switch cannot turn it on.</summary>
    public bool disabledByHost;

    public Engine.UI.UIImage? analyticsIcon;
    public Engine.Rendering.Sprite? onSprite;
    public Engine.Rendering.Sprite? offSprite;

    public bool IsReportingOn => !disabledByHost && Prefs.GetInt(OffKey) == 0;

    protected override void Awake()
    {
        // The last manager created is the one the service reports to.
        instance = this;
        var service = Runtime.Analytics;
        service.Initialize();
        service.AddReadyListener(OnBluefinReadyEvent);
    }

    protected override void Start() => ShowSwitch();

    public void OnBluefinReadyEvent() => isInit = true;

    public void CallEvent(EventType eventType) => StartCoroutine(C_CallEvent(eventType));

    public IEnumerator C_CallEvent(EventType eventType)
    {
        while (!isInit) yield return null;
        if (!IsReportingOn) yield break;
        Log.Info("Analytics : " + eventType);
        var service = Runtime.Analytics;
        switch (eventType)
        {
            case EventType.Start:
                service.NotifyLevelStarted(Level);
                break;
            case EventType.Complete:
                service.NotifyLevelCompleted(Level);
                break;
            case EventType.Fail:
                service.NotifyLevelFailed(Level);
                break;
        }
    }

    /// <summary>The settings card's switch: turns reporting on or off and remembers it.</summary>
    public void OnClick_SetAnalytics()
    {
        if (disabledByHost) return;
        Prefs.SetInt(OffKey, IsReportingOn ? 1 : 0);
        ShowSwitch();
    }

    private void ShowSwitch()
    {
        if (analyticsIcon is not null) analyticsIcon.Sprite = IsReportingOn ? onSprite : offSprite;
    }

    public override void DescribeForDump(IDictionary<string, object?> fields)
    {
        fields["isInit"] = isInit;
        fields["reporting"] = IsReportingOn;
    }
}
