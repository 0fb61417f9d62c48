namespace Parkway.Engine;

/// <summary>
/// The sound output as the game sees it: short sounds started by name, each at a pitch (1 is as
/// made, 2 an octave up) and a volume (0..1). Sounds a device cannot play are dropped quietly.
/// </summary>
public interface IAudioService
{
    void Play(string sound, float pitch = 1f, float volume = 1f);

    /// <summary>Stops every sound, including those still playing.</summary>
    void StopAll();

    /// <summary>How many sounds were started since the run began, heard or not.</summary>
    int Started { get; }
}

/// <summary>
/// No device: keeps what was asked so tests can read it, the first <see cref="Capacity"/> requests
/// in order and a count of all, so a long headless run neither grows nor allocates.
/// </summary>
public sealed class RecordingAudio : IAudioService
{
    public const int Capacity = 256;

    public readonly record struct Request(string Sound, float Pitch, float Volume);

    private readonly List<Request> _requests = new(Capacity);

    public IReadOnlyList<Request> Requests => _requests;
    public int Started { get; private set; }
    public int StopAllCalls { get; private set; }

    public void Play(string sound, float pitch = 1f, float volume = 1f)
    {
        Started++;
        if (_requests.Count < Capacity) _requests.Add(new Request(sound, pitch, volume));
    }

    public void StopAll() => StopAllCalls++;

    /// <summary>Forgets the requests so far (the count stays): a test's "from here on".</summary>
    public void ClearRequests() => _requests.Clear();
}
