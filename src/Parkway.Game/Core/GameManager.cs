using System.Collections;
using Parkway.Engine;

namespace Parkway.Game.Core;

/// <summary>Frame rate, the reset key with its question, the shake key, and the level-end hooks.</summary>
public sealed class GameManager : Component
{
    private static GameManager? instance;

    public static GameManager? Instance => SceneSingleton.Live(instance);

    /// <summary>Set once the level was ended by <see cref="Complete"/> or <see cref="Fail"/>.</summary>
    public bool isComplete;

    /// <summary>The panel that asks before key D resets everything (scene data).</summary>
    public GameObject? resetPopup;

    protected override void Awake()
    {
        SceneSingleton.RegisterFirst(ref instance, this);
        InitPlugin();
    }

    public void InitPlugin() => Time.TargetFrameRate = 60;

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.D))
        {
            // Everything the player has would go: ask first.
            if (resetPopup is { ActiveSelf: false })
            {
                resetPopup.SetActive(true);
                VibrationManager.Instance?.Vibration();
            }
            return;
        }
        if (Input.GetKeyDown(Key.S))
        {
            ShakeManager.Instance?.ShakeCamera(1f);
        }
    }

    /// <summary>Whether "Reset all progress?" is up.</summary>
    public bool ResetAsked => resetPopup is { ActiveSelf: true };

    /// <summary>
    /// Resets: keeps a copy of the player's files aside, empties the save file, deletes every
    /// preference and reloads the scene.
    /// </summary>
    public void OnClick_ResetYes()
    {
        resetPopup?.SetActive(false);
        if (Runtime.DataPath is { } dir)
        {
            // What is on disk is this frame's state only once the preferences are out.
            Prefs.Flush();
            var backup = PlayerFile.CopyAside(dir, [ParkwayGame.PreferencesFileName, Parking.JsonManager.SaveFileName], "reset", Runtime.WallClock, out var error);
            if (backup is not null) Log.Info($"Progress was reset; the files from before the reset are kept in {backup}.");
            else if (error is not null) Log.Warning($"Progress was reset; the files from before could not be copied aside ({error}).");
        }
        Parking.JsonManager.Instance?.ResetData();
        Prefs.DeleteAll();
        Runtime.LoadScene(0);
    }

    public void OnClick_ResetNo()
    {
        VibrationManager.Instance?.Vibration();
        resetPopup?.SetActive(false);
    }

    public override void DescribeForDump(IDictionary<string, object?> fields) => fields["resetAsked"] = ResetAsked;

    public void Complete()
    {
        if (isComplete) return;
        isComplete = true;
        StartCoroutine(C_Complete());
    }

    public void Fail()
    {
        if (isComplete) return;
        isComplete = true;
        StartCoroutine(C_Fail());
    }

    public void LevelUp()
    {
    }

    private static IEnumerator C_Complete()
    {
        yield return null;
    }

    private static IEnumerator C_Fail()
    {
        yield return null;
    }
}
