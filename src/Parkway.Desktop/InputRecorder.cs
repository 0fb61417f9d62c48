using System.Buffers;
using System.Numerics;
using System.Text.Json;
using Parkway.Engine;

namespace Parkway.Desktop;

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
