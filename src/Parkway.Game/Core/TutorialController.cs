using Parkway.Engine;

namespace Parkway.Game.Core;

/// <summary>
/// First-time guidance: hint objects shown one at a time, the first at the first play start and
/// each next one at a car that has just parked. Progress lives in the preferences, so a step once
/// shown never comes back.
/// </summary>
public sealed class TutorialController : Component
{
    public const string PrefKey = "TutorialStepIndex";

    private static TutorialController? instance;

    public static TutorialController? Instance => SceneSingleton.Live(instance);

    public GameObject[] tutorialStep = Array.Empty<GameObject>();

    /// <summary>The index of the next step to show: the number of steps shown so far.</summary>
    public int TutorialStepIndex
    {
        get => Prefs.GetInt(PrefKey);
        set => Prefs.SetInt(PrefKey, value);
    }

    protected override void Awake() => SceneSingleton.RegisterFirst(ref instance, this);

    public void ActiveTutorial()
    {
        if (TutorialStepIndex == 0) NextStep(null);
    }

    public void NextStep(Transform? _transform)
    {
        HideStep();
        int i = TutorialStepIndex;
        if (i >= tutorialStep.Length) return;
        var step = tutorialStep[i];
        step.SetActive(true);
        if (_transform is not null) step.Transform.Position = _transform.Position;
        // Its board goes on screen at once, not a frame later where the step last stood.
        step.GetComponent<TutorialHint>()?.Place();
        TutorialStepIndex = i + 1;
    }

    public void HideStep()
    {
        foreach (var step in tutorialStep) step.SetActive(false);
    }

    /// <summary>The index of the step on screen, or -1.</summary>
    public int ShownStep => Array.FindIndex(tutorialStep, s => s.ActiveSelf);

    public override void DescribeForDump(IDictionary<string, object?> fields)
    {
        fields["TutorialStepIndex"] = TutorialStepIndex;
        fields["shownStep"] = ShownStep;
    }
}
