using System.Collections;
using Parkway.Engine;

namespace Parkway.Game.Core;

/// <summary>Frame rate, the reset and shake keys, and the level-end hooks.</summary>
public sealed class GameManager : Component
{
    private static GameManager? instance;

    public static GameManager? Instance => SceneSingleton.Live(instance);

    /// <summary>Set once the level was ended by <see cref="Complete"/> or <see cref="Fail"/>.</summary>
    public bool isComplete;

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
            Parking.JsonManager.Instance?.ResetData();
            Prefs.DeleteAll();
            Runtime.LoadScene(0);
            return;
        }
        if (Input.GetKeyDown(Key.S))
        {
            ShakeManager.Instance?.ShakeCamera(1f);
        }
    }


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
