/*
 * Turns the text of a recording into checked frames and plays them into a Runtime one step at a
 * time. Load reads the file and passes its text to Parse, which checks the header through
 * ParseHeader, then the frame lines in order, and throws a RecordingException at the first one it
 * refuses. The constructor is private, so an instance exists only once the text has passed these
 * checks. The caller then calls FeedNext before each step until Finished is true. Playback only
 * moves forward, so a second replay needs a new instance.
 */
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
/// A recording read whole and fed back frame by frame: before each step it sets the runtime's
/// input and window size as the recorded frame had them and gives the time step to step with.
/// </summary>
public sealed class InputReplay
{
    /// <summary>
    /// Holds only the frames that have a line, in strictly rising frame order. Parse enforces the
    /// order and FeedNext depends on it.
    /// </summary>
    private readonly RecordedFrame[] _lines;
    /// <summary>
    /// Index of the first line not yet fed; equal to the array length once all are used.
    /// </summary>
    private int _next;
    /// <summary>
    /// Number of the frame last fed, counted from 1 as in the file; 0 before the first call.
    /// </summary>
    private long _frame;
    /// <summary>
    /// The last line fed, kept because the frames up to the next line take their pointer, time step
    /// and size from it.
    /// </summary>
    private RecordedFrame _current;

    private InputReplay(RecordingHeader header, RecordedFrame[] lines, long frames, bool ended)
    {
        Header = header;
        _lines = lines;
        FrameCount = frames;
        Ended = ended;
        // Frame 0 supplies the values for any frames before the first line: header size, pointer
        // at the origin and a time step of 0.
        _current = new RecordedFrame(0, 0f, Vector2.Zero, false, false, false, [], header.Width, header.Height);
    }

    public RecordingHeader Header { get; }

    /// <summary>Frames the recorded run stepped (up to its last recorded line when it never ended).</summary>
    public long FrameCount { get; }

    /// <summary>Whether the recorded run ended normally (the file has its end line).</summary>
    public bool Ended { get; }

    /// <summary>
    /// With a FrameCount of 3 this turns true after the third FeedNext. FeedNext does not check it,
    /// so the caller must.
    /// </summary>
    public bool Finished => _frame >= FrameCount;

    /// <summary>The window size of the frame last fed.</summary>
    public (int Width, int Height) CurrentSize => (_current.Width, _current.Height);

    /// <summary>
    /// Only I/O and access errors become a RecordingException here; others, such as the one for an
    /// empty path, pass through.
    /// </summary>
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
        // Text ending in a newline splits into an extra empty piece, dropped here. Only one is
        // dropped, so a blank line further up is refused as not JSON.
        if (count > 0 && lines[^1].Length == 0) count--;
        if (count == 0 || lines[0].Trim().Length == 0) throw new RecordingException("it is empty");

        var header = ParseHeader(lines[0]);
        if (header.Build != build)
            throw new RecordingException($"it was recorded by another build ({header.Build}; this is {build})");

        var frames = new List<RecordedFrame>();
        long lastFrame = 0;
        long? end = null;
        // Carried from line to line, since a line gives a size only when it changed.
        int width = header.Width, height = header.Height;
        float dt = 0f;
        for (int i = 1; i < count; i++)
        {
            int lineNo = i + 1;
            // Checked before parsing, so even a torn line after the end line is refused.
            if (end is not null) throw new RecordingException($"line {lineNo} follows the end line");
            try
            {
                using var doc = JsonDocument.Parse(lines[i]);
                var o = doc.RootElement;
                if (o.ValueKind != JsonValueKind.Object) throw new RecordingException($"line {lineNo} is not a JSON object");
                if (o.TryGetProperty("end", out var endValue))
                {
                    long n = Long(endValue, "end", lineNo);
                    // An end beyond the last line is normal: a last line at frame 40 and an end of
                    // 100 mean 60 more frames that repeat its state.
                    if (n < lastFrame) throw new RecordingException($"line {lineNo} ends at frame {n}, before the last recorded frame {lastFrame}");
                    end = n;
                    continue;
                }
                long f = Long(Required(o, "f", lineNo), "f", lineNo);
                // As lastFrame starts at 0, the first line must be frame 1 or later; duplicates
                // and steps back are refused.
                if (f <= lastFrame) throw new RecordingException($"line {lineNo}: frame {f} does not follow frame {lastFrame}");
                dt = Float(Required(o, "dt", lineNo), "dt", lineNo);
                if (dt < 0f) throw new RecordingException($"line {lineNo}: the time step {dt} is negative");
                var pointer = new Vector2(Float(Required(o, "x", lineNo), "x", lineNo), Float(Required(o, "y", lineNo), "y", lineNo));
                bool held = Bool(Required(o, "held", lineNo), "held", lineNo);
                bool press = o.TryGetProperty("press", out var p) && Bool(p, "press", lineNo);
                bool release = o.TryGetProperty("release", out var r) && Bool(r, "release", lineNo);
                // Refuses three cases: press with release, press while not held, and release while
                // still held. So held is the state after the frame's press or release.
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
                        // Enum.TryParse also accepts digits, so "5" would pass as whichever key
                        // has that value; int.TryParse keeps such text out. Names must match in
                        // case.
                        if (name.ValueKind != JsonValueKind.String || !Enum.TryParse<Key>(name.GetString(), false, out var key) || key == Key.None
                            || !Enum.IsDefined(key) || int.TryParse(name.GetString(), out _))
                            throw new RecordingException($"line {lineNo}: {name.GetRawText()} is not a key");
                        keys[j++] = key;
                    }
                }
                // The single | evaluates both sides, so wv and hv are both set. If just one is
                // present, the other is an undefined element, which Size refuses.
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
                // Only a final line without its newline is forgiven, and the frames before it are
                // kept. A final line that is valid JSON with a bad field is still refused, as
                // RecordingException is not caught here.
                if (torn && i == count - 1) break;
                throw new RecordingException($"line {lineNo} is not JSON");
            }
        }
        // Without an end line the run counts as lasting to its last line. Zero means a header
        // alone, or an end line of 0.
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
        // Comparing one entry is enough because the frame numbers rise.
        bool recorded = _next < _lines.Length && _lines[_next].Frame == _frame;
        if (recorded) _current = _lines[_next++];
        var input = runtime.Input;
        // The press and release flags stay set in _current, so recorded must be tested too. After
        // a press at frame 10 with the next line at 15, frames 11 to 14 only move the pointer.
        if (recorded && _current.Pressed) input.SetPointer(_current.Pointer, true);
        else if (recorded && _current.Released) input.SetPointer(_current.Pointer, false);
        else input.MovePointer(_current.Pointer);
        if (recorded)
            foreach (var key in _current.Keys) input.PressKey(key);
        runtime.Screen.Width = _current.Width;
        runtime.Screen.Height = _current.Height;
        return _current.Dt;
    }

    /// <summary>
    /// Checks the kind and version before the other fields, so a foreign file or another format
    /// gets its own message. Missing flags read as false, and missing player files as null.
    /// </summary>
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
            // Tested as a long so the cast below cannot wrap; 2147483648 is refused.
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

    /// <summary>
    /// The kind is tested first because TryGetInt64 throws on an element that is not a number. A
    /// fraction such as 1.5 is refused.
    /// </summary>
    private static long Long(JsonElement v, string name, int line) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long n) ? n : throw new RecordingException($"line {line}: {name} is not a whole number");

    /// <summary>
    /// The finite test catches numbers too large for a float, such as 1e99, which can read as
    /// infinity.
    /// </summary>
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

    /// <summary>
    /// An absent element becomes -1 to fail the range check, which relies on MinWindowSize being
    /// above -1.
    /// </summary>
    private static int Size(JsonElement v, string name, int line)
    {
        long n = v.ValueKind == JsonValueKind.Undefined ? -1 : Long(v, name, line);
        if (n < CommandLine.MinWindowSize || n > CommandLine.MaxWindowSize)
            throw new RecordingException($"line {line}: {name} is not a window size from {CommandLine.MinWindowSize} to {CommandLine.MaxWindowSize}");
        return (int)n;
    }

    /// <summary>
    /// A missing property and a JSON null both give null, while an empty text stays an empty
    /// string.
    /// </summary>
    private static string? TextOrNull(JsonElement o, string name)
    {
        if (!o.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        return v.ValueKind == JsonValueKind.String ? v.GetString() : throw new RecordingException($"line 1: {name} is not a text");
    }
}
