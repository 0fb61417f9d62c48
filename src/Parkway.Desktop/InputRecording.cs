using System.Buffers;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Parkway.Engine;

namespace Parkway.Desktop;

/// <summary>
/// What a recorded run started from: enough to start the same game again. The player files are
/// kept whole, so a replay starts from the same data without touching the player's own.
/// </summary>
public sealed record RecordingHeader
{
    public required string Build { get; init; }
    public required int Seed { get; init; }
    public required int Width { get; init; }
    public required int Height { get; init; }
    /// <summary>Calendar time when the run started, in seconds since 1970 (UTC).</summary>
    public required long WallClock { get; init; }
    public bool NoAnalytics { get; init; }
    /// <summary>The recording host drew in software, which picks the first start's drawing quality; a replay tells its game the same.</summary>
    public bool SoftwareRenderer { get; init; }
    /// <summary>The preferences file's text when the run started; null when there was none.</summary>
    public string? Prefs { get; init; }
    /// <summary>The parked-car save file's text when the run started; null when there was none.</summary>
    public string? Save { get; init; }
}

/// <summary>
/// The input one frame took, as the runtime saw it after the host fed it: the time step, the
/// pointer, the keys pressed, and the window size.
/// </summary>
public readonly record struct RecordedFrame(
    long Frame, float Dt, Vector2 Pointer, bool Held, bool Pressed, bool Released, Key[] Keys, int Width, int Height);

/// <summary>
/// The file format: JSON lines. The first is the header, then one line for each frame whose
/// input or time step differs from the frame before (a frame without a line repeats the last time
/// step and pointer, with no press, release or key), and last an end line with the number of frames.
/// </summary>
public static class RecordingFormat
{
    public const string Kind = "parkway-input";
    public const int Version = 1;
}

/// <summary>Which build this is: its version and the identities of the game's assemblies, so any rebuilt code counts as another build.</summary>
public static class BuildId
{
    public static string Current { get; } = Compute();

    private static string Compute()
    {
        var self = typeof(BuildId).Assembly;
        string version = self.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0";
        var ids = new StringBuilder();
        foreach (var a in new[] { typeof(Runtime).Assembly, typeof(Parkway.Game.ParkwayGame).Assembly, self })
            ids.Append(a.ManifestModule.ModuleVersionId.ToString("N"));
        string hash = Convert.ToHexString(SHA256.HashData(Encoding.ASCII.GetBytes(ids.ToString())))[..16].ToLowerInvariant();
        return $"{version} {hash}";
    }
}

/// <summary>
/// Calendar time of a recorded or replayed run: the start second plus the real time the frames
/// have stepped, so a replay sees the very times the recording saw.
/// </summary>
public sealed class SteppedWallClock(long startSeconds) : IWallClock
{
    /// <summary>The frame clock whose real time is added; set once the runtime exists.</summary>
    public FrameClock? Frames { get; set; }

    public long UtcSeconds => startSeconds + (long)(Frames?.RealTime ?? 0);
}

/// <summary>
/// Writes a run's input as it goes, one line a frame that had any; every line is flushed, so a run
/// that crashes leaves a file that replays up to its last frame. A write that fails (a full disk)
/// ends the recording with one line on <see cref="Errors"/>; the game plays on.
/// </summary>
public sealed class InputRecorder : IDisposable
{
    private readonly Stream _stream;
    private readonly ArrayBufferWriter<byte> _buffer = new(256);
    private readonly Utf8JsonWriter _json;
    private readonly List<Key> _keys = new();
    private long _frames;
    private float _lastDt = float.NaN;
    private Vector2 _lastPointer = new(float.NaN);
    private bool _lastHeld;
    private int _lastWidth, _lastHeight;
    private readonly RecordingHeader _header;
    private bool _begun, _ended;
    private bool _failed;
    private readonly string _name;

    public InputRecorder(Stream stream, RecordingHeader header, string name = "the recording")
    {
        _stream = stream;
        _header = header;
        _name = name;
        // Relaxed escaping keeps the copied player files readable in the recording.
        _json = new Utf8JsonWriter(_buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }

    /// <summary>
    /// Writes the header with the window's size as the game starts with it (the window may not open
    /// at the size asked for). Without this call the first frame writes it with the header's size.
    /// </summary>
    public void Begin(int width, int height, bool? softwareRenderer = null)
    {
        if (_begun) return;
        _begun = true;
        _lastWidth = width;
        _lastHeight = height;
        var header = _header;
        _json.WriteStartObject();
        _json.WriteString("recording", RecordingFormat.Kind);
        _json.WriteNumber("version", RecordingFormat.Version);
        _json.WriteString("build", header.Build);
        _json.WriteNumber("seed", header.Seed);
        _json.WriteNumber("width", width);
        _json.WriteNumber("height", height);
        _json.WriteNumber("wallClock", header.WallClock);
        _json.WriteBoolean("noAnalytics", header.NoAnalytics);
        _json.WriteBoolean("softwareRenderer", softwareRenderer ?? header.SoftwareRenderer);
        WriteTextOrNull("prefs", header.Prefs);
        WriteTextOrNull("save", header.Save);
        _json.WriteEndObject();
        EndLine();
    }

    /// <summary>Opens (or replaces) the file; the header follows with <see cref="Begin"/>.</summary>
    public static InputRecorder Create(string path, RecordingHeader header)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        return new InputRecorder(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), header, path);
    }

    /// <summary>Where the one line goes when the recording has to stop.</summary>
    public TextWriter Errors { get; init; } = Console.Error;

    /// <summary>Whether a write failed and the recording stopped there.</summary>
    public bool Failed => _failed;

    public long Frames => _frames;

    /// <summary>Whether the header has been written (the run got as far as starting the game).</summary>
    public bool Begun => _begun;

    /// <summary>Notes the frame just stepped with <paramref name="dt"/>; call after each step.</summary>
    public void Record(Runtime runtime, float dt)
    {
        if (_failed) return;
        Begin(_header.Width, _header.Height);
        _frames++;
        var input = runtime.Input;
        _keys.Clear();
        input.GetKeysDown(_keys);
        int w = runtime.Screen.Width, h = runtime.Screen.Height;
        var pointer = input.PointerPosition;
        bool resized = w != _lastWidth || h != _lastHeight;
        // Bitwise, so a time step is written whenever it is not exactly the one before.
        bool sameDt = BitConverter.SingleToInt32Bits(dt) == BitConverter.SingleToInt32Bits(_lastDt);
        if (sameDt && pointer == _lastPointer && input.PointerHeld == _lastHeld && !input.PointerPressed && !input.PointerReleased
            && _keys.Count == 0 && !resized)
            return;

        _json.WriteStartObject();
        _json.WriteNumber("f", _frames);
        _json.WriteNumber("dt", dt);
        _json.WriteNumber("x", pointer.X);
        _json.WriteNumber("y", pointer.Y);
        _json.WriteBoolean("held", input.PointerHeld);
        if (input.PointerPressed) _json.WriteBoolean("press", true);
        if (input.PointerReleased) _json.WriteBoolean("release", true);
        if (_keys.Count > 0)
        {
            _json.WriteStartArray("keys");
            foreach (var k in _keys) _json.WriteStringValue(KeyNames[(int)k]);
            _json.WriteEndArray();
        }
        if (resized)
        {
            _json.WriteNumber("w", w);
            _json.WriteNumber("h", h);
        }
        _json.WriteEndObject();
        EndLine();
        _lastDt = dt;
        _lastPointer = pointer;
        _lastHeld = input.PointerHeld;
        _lastWidth = w;
        _lastHeight = h;
    }

    /// <summary>Writes the end line: the run ended normally after this many frames.</summary>
    public void End()
    {
        Begin(_header.Width, _header.Height);
        if (_ended) return;
        _ended = true;
        _json.WriteStartObject();
        _json.WriteNumber("end", _frames);
        _json.WriteEndObject();
        EndLine();
    }

    public void Dispose()
    {
        try
        {
            _stream.Dispose();
        }
        catch (IOException e)
        {
            Stop(e);
        }
    }

    private static readonly string[] KeyNames = Enum.GetNames<Key>();

    private void WriteTextOrNull(string name, string? text)
    {
        if (text is null) _json.WriteNull(name);
        else _json.WriteString(name, text);
    }

    private void EndLine()
    {
        _json.Flush();
        try
        {
            if (!_failed)
            {
                _stream.Write(_buffer.WrittenSpan);
                _stream.WriteByte((byte)'\n');
                _stream.Flush();
            }
        }
        catch (IOException e)
        {
            Stop(e);
        }
        _buffer.ResetWrittenCount();
        _json.Reset(_buffer);
    }

    private void Stop(IOException e)
    {
        if (_failed) return;
        _failed = true;
        Errors.WriteLine($"parkway: recording to {_name} stopped: {e.Message}; the game plays on, and the file replays up to its last whole line");
    }
}

/// <summary>A recording that cannot be replayed; the message says why in a few words.</summary>
public sealed class RecordingException(string message) : Exception(message);

/// <summary>
/// A recording read whole and fed back frame by frame: before each step it sets the runtime's
/// input and window size as the recorded frame had them and gives the time step to step with.
/// </summary>
public sealed class InputReplay
{
    private readonly RecordedFrame[] _lines;
    private int _next;
    private long _frame;
    private RecordedFrame _current;

    private InputReplay(RecordingHeader header, RecordedFrame[] lines, long frames, bool ended)
    {
        Header = header;
        _lines = lines;
        FrameCount = frames;
        Ended = ended;
        _current = new RecordedFrame(0, 0f, Vector2.Zero, false, false, false, [], header.Width, header.Height);
    }

    public RecordingHeader Header { get; }

    /// <summary>Frames the recorded run stepped (up to its last recorded line when it never ended).</summary>
    public long FrameCount { get; }

    /// <summary>Whether the recorded run ended normally (the file has its end line).</summary>
    public bool Ended { get; }

    public bool Finished => _frame >= FrameCount;

    /// <summary>The window size of the frame last fed.</summary>
    public (int Width, int Height) CurrentSize => (_current.Width, _current.Height);

    public static InputReplay Load(string path, string build)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RecordingException($"it cannot be read ({e.Message})");
        }
        return Parse(text, build);
    }

    /// <summary>Reads a recording; a problem is a <see cref="RecordingException"/> naming the line.</summary>
    public static InputReplay Parse(string text, string build)
    {
        var lines = text.Split('\n');
        int count = lines.Length;
        // A run that crashed, or whose disk filled, may leave its last line torn.
        bool torn = count > 1 && lines[^1].Length > 0;
        if (count > 0 && lines[^1].Length == 0) count--;
        if (count == 0 || lines[0].Trim().Length == 0) throw new RecordingException("it is empty");

        var header = ParseHeader(lines[0]);
        if (header.Build != build)
            throw new RecordingException($"it was recorded by another build ({header.Build}; this is {build})");

        var frames = new List<RecordedFrame>();
        long lastFrame = 0;
        long? end = null;
        int width = header.Width, height = header.Height;
        float dt = 0f;
        for (int i = 1; i < count; i++)
        {
            int lineNo = i + 1;
            if (end is not null) throw new RecordingException($"line {lineNo} follows the end line");
            try
            {
                using var doc = JsonDocument.Parse(lines[i]);
                var o = doc.RootElement;
                if (o.ValueKind != JsonValueKind.Object) throw new RecordingException($"line {lineNo} is not a JSON object");
                if (o.TryGetProperty("end", out var endValue))
                {
                    long n = Long(endValue, "end", lineNo);
                    if (n < lastFrame) throw new RecordingException($"line {lineNo} ends at frame {n}, before the last recorded frame {lastFrame}");
                    end = n;
                    continue;
                }
                long f = Long(Required(o, "f", lineNo), "f", lineNo);
                if (f <= lastFrame) throw new RecordingException($"line {lineNo}: frame {f} does not follow frame {lastFrame}");
                dt = Float(Required(o, "dt", lineNo), "dt", lineNo);
                if (dt < 0f) throw new RecordingException($"line {lineNo}: the time step {dt} is negative");
                var pointer = new Vector2(Float(Required(o, "x", lineNo), "x", lineNo), Float(Required(o, "y", lineNo), "y", lineNo));
                bool held = Bool(Required(o, "held", lineNo), "held", lineNo);
                bool press = o.TryGetProperty("press", out var p) && Bool(p, "press", lineNo);
                bool release = o.TryGetProperty("release", out var r) && Bool(r, "release", lineNo);
                if (press && (release || !held) || release && held)
                    throw new RecordingException($"line {lineNo}: the button is pressed and released at once");
                Key[] keys = [];
                if (o.TryGetProperty("keys", out var k))
                {
                    if (k.ValueKind != JsonValueKind.Array) throw new RecordingException($"line {lineNo}: keys is not a list");
                    keys = new Key[k.GetArrayLength()];
                    int j = 0;
                    foreach (var name in k.EnumerateArray())
                    {
                        if (name.ValueKind != JsonValueKind.String || !Enum.TryParse<Key>(name.GetString(), false, out var key) || key == Key.None
                            || !Enum.IsDefined(key) || int.TryParse(name.GetString(), out _))
                            throw new RecordingException($"line {lineNo}: {name.GetRawText()} is not a key");
                        keys[j++] = key;
                    }
                }
                if (o.TryGetProperty("w", out var wv) | o.TryGetProperty("h", out var hv))
                {
                    width = Size(wv, "w", lineNo);
                    height = Size(hv, "h", lineNo);
                }
                frames.Add(new RecordedFrame(f, dt, pointer, held, press, release, keys, width, height));
                lastFrame = f;
            }
            catch (JsonException)
            {
                if (torn && i == count - 1) break;
                throw new RecordingException($"line {lineNo} is not JSON");
            }
        }
        long total = end ?? lastFrame;
        if (total == 0) throw new RecordingException("it holds no frames");
        return new InputReplay(header, frames.ToArray(), total, end is not null);
    }

    /// <summary>
    /// Feeds the next frame's input into the runtime and returns its time step. Between recorded
    /// lines the pointer stays and the time step repeats.
    /// </summary>
    public float FeedNext(Runtime runtime)
    {
        _frame++;
        bool recorded = _next < _lines.Length && _lines[_next].Frame == _frame;
        if (recorded) _current = _lines[_next++];
        var input = runtime.Input;
        if (recorded && _current.Pressed) input.SetPointer(_current.Pointer, true);
        else if (recorded && _current.Released) input.SetPointer(_current.Pointer, false);
        else input.MovePointer(_current.Pointer);
        if (recorded)
            foreach (var key in _current.Keys) input.PressKey(key);
        runtime.Screen.Width = _current.Width;
        runtime.Screen.Height = _current.Height;
        return _current.Dt;
    }

    private static RecordingHeader ParseHeader(string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            var o = doc.RootElement;
            if (o.ValueKind != JsonValueKind.Object || !o.TryGetProperty("recording", out var kind)
                || kind.ValueKind != JsonValueKind.String || kind.GetString() != RecordingFormat.Kind)
                throw new RecordingException("it is not a Parkway input recording (line 1 is not its header)");
            long version = Long(Required(o, "version", 1), "version", 1);
            if (version != RecordingFormat.Version)
                throw new RecordingException($"it is a recording of format {version}; this build reads format {RecordingFormat.Version}");
            var build = Required(o, "build", 1);
            if (build.ValueKind != JsonValueKind.String) throw new RecordingException("line 1: build is not a text");
            long seed = Long(Required(o, "seed", 1), "seed", 1);
            if (seed is < int.MinValue or > int.MaxValue) throw new RecordingException("line 1: the seed is out of range");
            return new RecordingHeader
            {
                Build = build.GetString()!,
                Seed = (int)seed,
                Width = Size(Required(o, "width", 1), "width", 1),
                Height = Size(Required(o, "height", 1), "height", 1),
                WallClock = Long(Required(o, "wallClock", 1), "wallClock", 1),
                NoAnalytics = o.TryGetProperty("noAnalytics", out var na) && Bool(na, "noAnalytics", 1),
                SoftwareRenderer = o.TryGetProperty("softwareRenderer", out var sr) && Bool(sr, "softwareRenderer", 1),
                Prefs = TextOrNull(o, "prefs"),
                Save = TextOrNull(o, "save"),
            };
        }
        catch (JsonException)
        {
            throw new RecordingException("line 1 is not JSON");
        }
    }

    private static JsonElement Required(JsonElement o, string name, int line) =>
        o.TryGetProperty(name, out var v) ? v : throw new RecordingException($"line {line} has no {name}");

    private static long Long(JsonElement v, string name, int line) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long n) ? n : throw new RecordingException($"line {line}: {name} is not a whole number");

    private static float Float(JsonElement v, string name, int line) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f)
            ? f
            : throw new RecordingException($"line {line}: {name} is not a finite number");

    private static bool Bool(JsonElement v, string name, int line) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new RecordingException($"line {line}: {name} is not true or false"),
    };

    private static int Size(JsonElement v, string name, int line)
    {
        long n = v.ValueKind == JsonValueKind.Undefined ? -1 : Long(v, name, line);
        if (n < CommandLine.MinWindowSize || n > CommandLine.MaxWindowSize)
            throw new RecordingException($"line {line}: {name} is not a window size from {CommandLine.MinWindowSize} to {CommandLine.MaxWindowSize}");
        return (int)n;
    }

    private static string? TextOrNull(JsonElement o, string name)
    {
        if (!o.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        return v.ValueKind == JsonValueKind.String ? v.GetString() : throw new RecordingException($"line 1: {name} is not a text");
    }
}
