/*
 * Gives tests a running engine without any setup of their own. Start wraps the build action as the
 * only scene builder, starts the runtime and hands it back before any frame is stepped, so callers
 * advance it themselves, usually by Dt. Probe turns lifecycle callbacks into text entries whose
 * order a test can compare.
 */
using Parkway.Engine;

namespace Parkway.Engine.Tests.Core;

/// <summary>A runtime over one scene built by the given action, stepped at 60 frames per second.</summary>
internal static class TestScene
{
    public const float Dt = 1f / 60f;

    public static Runtime Start(Action<Scene> build, MemoryLog? log = null, PreferenceStore? prefs = null)
    {
        // Settled first because the default preference store and the runtime must write to the
        // same log.
        log ??= new MemoryLog();
        var rt = new Runtime(new SceneBuilder[] { s => build(s) }, prefs ?? new PreferenceStore(log), new SeededRandom(1), log);
        rt.Start();
        return rt;
    }
}

/// <summary>Writes every lifecycle call it receives into a shared journal.</summary>
internal sealed class Probe : Component
{
    /// <summary>
    /// Each probe starts with a list of its own; to record the order across several probes, assign
    /// them one common list.
    /// </summary>
    public List<string> Journal = new();
    public string Id = "";

    protected override void Awake() => Journal.Add(Id + ".Awake");
    protected override void OnEnable() => Journal.Add(Id + ".OnEnable");
    protected override void OnDisable() => Journal.Add(Id + ".OnDisable");
    protected override void Start() => Journal.Add(Id + ".Start");
    protected override void Update() => Journal.Add(Id + ".Update");
    protected override void OnApplicationQuit() => Journal.Add(Id + ".Quit");
    protected override void OnDestroy() => Journal.Add(Id + ".OnDestroy");
    protected override void OnBecameVisible() => Journal.Add(Id + ".Visible");
    protected override void OnBecameInvisible() => Journal.Add(Id + ".Invisible");
}
