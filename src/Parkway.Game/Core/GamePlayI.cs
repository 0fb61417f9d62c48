using Parkway.Engine;

namespace Parkway.Game.Core;

/// <summary>Starts a play by waking the other subsystems in a fixed order.</summary>
public sealed class GamePlayI : Component
{
    private static GamePlayI? instance;

    public static GamePlayI? Instance => SceneSingleton.Live(instance);

    /// <summary>Plays started in this scene; the scene inspector shows it.</summary>
    public int playsStarted;

    protected override void Awake() => SceneSingleton.RegisterFirst(ref instance, this);

    public void OnActive()
    {
        playsStarted++;
        if (ClientLodestarManager.Instance is { } analytics)
            analytics.StartCoroutine(analytics.C_CallEvent(ClientLodestarManager.EventType.Start));
        // Order matters: frame the area first, then traffic decides from the framed position.
        World.ParkController.Instance?.UpdatePark();
        Cars.CarController.Instance?.GenerateCar();
        TutorialController.Instance?.ActiveTutorial();
        Parking.JsonManager.Instance?.Spawn_ListDataCarParked();
        // With the saved cars back, what they earned while the player was away can be counted.
        if (playsStarted == 1 && Economy.OfflineLedger.Instance?.Settle() is { } settled) Economy.WelcomeBackUI.Instance?.Offer(settled);
    }

    public void Refresh()
    {
    }

    public override void DescribeForDump(IDictionary<string, object?> fields) => fields["playsStarted"] = playsStarted;
}
