using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using Parkway.Engine;

namespace Parkway.Desktop;

/// <summary>
/// The desktop's analytics service: keeps every report as one JSON line in an outbox file in the
/// data folder, with the time and this run's session. It becomes ready a moment after it is
/// initialised, off the caller's stack, as a publisher's service would; the host hands the
/// readiness to the game on the main thread, between frames.
/// </summary>
public sealed class LocalAnalytics(string dataDir, ILog log, StorageHealth? health = null) : IAnalyticsService
{
    public const string OutboxFileName = "analytics.jsonl";

    private readonly IWallClock _clock = new SystemWallClock();
    private readonly List<Action> _listeners = new();
    private readonly ConcurrentQueue<Action> _toCall = new();
    private volatile bool _ready;
    private Task? _starting;
    private bool _failedOnce;

    public string SessionId { get; } = Guid.NewGuid().ToString("N");

    /// <summary>The player files' health: a folder that cannot be written is said once for all of them.</summary>
    /// <summary>The write health the data folder's other files share; the outbox's writes count there too.</summary>
    public StorageHealth? Health { get; } = health;
    public string OutboxPath => Path.Combine(dataDir, OutboxFileName);

    public void Initialize()
    {
        _starting ??= Task.Run(() =>
        {
            _ready = true;
            _toCall.Enqueue(CallListeners);
        });
    }

    public void AddReadyListener(Action onReady)
    {
        _listeners.Add(onReady);
        if (_ready) _toCall.Enqueue(onReady);
    }

    /// <summary>Runs the readiness calls that have come in since the last frame; the host calls it before each frame.</summary>
    public void DeliverPending()
    {
        while (_toCall.TryDequeue(out var call)) call();
    }

    /// <summary>Waits until the service is ready (for the host's tests of a run without frames).</summary>
    public void WaitUntilStarted() => _starting?.Wait();

    private void CallListeners()
    {
        foreach (var l in _listeners.ToArray()) l();
    }

    public void NotifyLevelStarted(int level) => Append("Start", level);
    public void NotifyLevelCompleted(int level) => Append("Complete", level);
    public void NotifyLevelFailed(int level) => Append("Fail", level);

    /// <summary>Adds a line to the outbox: the old lines and the new one are written to a new file that replaces the old one whole.</summary>
    private void Append(string eventName, int level)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            json.WriteString("session", SessionId);
            json.WriteString("event", eventName);
            json.WriteNumber("level", level);
            json.WriteEndObject();
        }
        string line = System.Text.Encoding.UTF8.GetString(buffer.ToArray());
        try
        {
            var old = PlayerFile.Read(OutboxPath);
            string before = old.Text ?? "";
            if (before.Length > 0 && !before.EndsWith('\n')) before += "\n";
            if (old.Outcome == PlayerFile.Outcome.Refused)
            {
                // Not ours to overwrite: keep it aside and start a new outbox.
                var aside = PlayerFile.MoveAside(OutboxPath, _clock, out var moveError);
                log.Warning(aside is not null
                    ? $"The analytics outbox {OutboxPath} could not be read ({old.Problem}); kept as {aside}. A new one was started."
                    : $"The analytics outbox {OutboxPath} could not be read ({old.Problem}) nor moved aside ({moveError}).");
                before = "";
            }
            AtomicFile.WriteAllText(OutboxPath, before + line + "\n");
            Health?.WriteSucceeded(OutboxPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string message = $"Could not keep analytics reports in {OutboxPath}: {e.Message}";
            if (Health is not null) Health.WriteFailed(OutboxPath, message);
            else if (!_failedOnce) log.Warning(message);
            _failedOnce = true;
        }
    }
}
