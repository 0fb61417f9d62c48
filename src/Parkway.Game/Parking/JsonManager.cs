using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Parkway.Engine;
using Parkway.Game.Cars;
using Parkway.Game.Core;
using Parkway.Game.World;

namespace Parkway.Game.Parking;

/// <summary>
/// Keeps the parked cars across runs in "ListDataSaw.json" in the data folder, and puts them back,
/// already parked, when a play starts.
/// </summary>
public sealed class JsonManager : Component
{
    /// <summary>The save file's name in the data folder.</summary>
    public const string SaveFileName = "ListDataSaw.json";

    private static JsonManager? instance;

    public static JsonManager? Instance => SceneSingleton.Live(instance);

    public sealed class ListDataCarParked
    {
        [JsonPropertyName("listDataCarParked")]
        public List<DataCarParked> listDataCarParked { get; set; } = new();

        /// <summary>Coins of the listed cars that the preferences may not hold yet; absent when there are none.</summary>
        [JsonPropertyName("owed")]
        [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
        public PayoutOwed? owed { get; set; }
    }

    /// <summary>
    /// A payout written with the car it is for. The wallet keeps the number of the last payout it
    /// recorded: a higher number here is one a crash kept from reaching it.
    /// </summary>
    public sealed class PayoutOwed
    {
        public int serial { get; set; }
        public int coins { get; set; }
    }

    public sealed class DataCarParked
    {
        [JsonPropertyName("_pos")]
        public Vec3 _pos { get; set; } = new();

        [JsonPropertyName("_rot")]
        public Vec3 _rot { get; set; } = new();

        [JsonPropertyName("carLevel")]
        public int carLevel { get; set; }

        /// <summary>The car's paint, an index into its paints; absent in older files, which then get a new one.</summary>
        [JsonPropertyName("paint")]
        [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
        public int? paint { get; set; }
    }

    /// <summary>A vector as the file writes it: an object with x, y and z.</summary>
    public sealed class Vec3
    {
        public float x { get; set; }
        public float y { get; set; }
        public float z { get; set; }

        public static Vec3 From(Vector3 v) => new() { x = v.X, y = v.Y, z = v.Z };
        public Vector3 ToVector() => new(x, y, z);
    }

    private static readonly JsonSerializerOptions Pretty = new() { WriteIndented = true };

    /// <summary>How far a saved car may stand beyond the outermost slot centres, and its height range.</summary>
    private const float WorldMargin = 1.5f;
    private const float LowestY = -1f, HighestY = 5f;

    public Prefab carParkedTemplate = null!;
    public ListDataCarParked listDataCarParked = new();
    public readonly List<CarParked> listCarParked = new();
    private string? jsonPath;
    private bool _restored;
    // Payouts written here whose record in the preferences has not landed on disk yet.
    private int _unconfirmedCoins;
    private int _serial;
    // What the last load left out of the file, for the warning after the restore.
    private int _dropped;
    private string? _dropReason;

    public string? JsonPath => jsonPath;

    protected override void Awake()
    {
        SceneSingleton.RegisterFirst(ref instance, this);
        if (Runtime.DataPath is { } dir) jsonPath = Path.Combine(dir, SaveFileName);
    }

    protected override void OnApplicationQuit()
    {
        // Sent only if the service is ready by now: a run that is ending resumes no waiting routine.
        if (Core.ClientLodestarManager.Instance is { } analytics)
            analytics.StartCoroutine(analytics.C_CallEvent(Core.ClientLodestarManager.EventType.Complete));
        SaveData();
    }

    /// <summary>
    /// Lists a car that has just parked and saves at once, so a crash loses no parked car, with the
    /// coins it has earned as owed in that same write.
    /// </summary>
    public void AddParked(CarParked car, int owed = 0)
    {
        listCarParked.Add(car);
        SaveData(owed);
    }

    /// <summary>Takes a towed car off the list and saves at once, so it does not come back at the next start.</summary>
    public void RemoveParked(CarParked car)
    {
        if (listCarParked.Remove(car)) SaveData();
    }

    /// <summary>Raised after each write of the parked cars, for what must go out with every save.</summary>
    public event Action? Saved;

    public void SaveData() => SaveData(0);

    /// <summary>Writes the file; <paramref name="owed"/> coins earned by a listed car go out with it, then to the wallet.</summary>
    public void SaveData(int owed)
    {
        // Until the saved cars are back, the list in memory is not what the file holds: writing it
        // would wipe them.
        if (!_restored) return;
        var wallet = Economy.DataManager.Instance;
        if (owed > 0 && wallet is not null)
        {
            _unconfirmedCoins = Economy.Coins.SaturatingAdd(_unconfirmedCoins, owed);
            _serial = Math.Max(_serial, wallet.PayoutSerial) + 1;
        }
        listDataCarParked = new ListDataCarParked();
        if (_unconfirmedCoins > 0) listDataCarParked.owed = new PayoutOwed { serial = _serial, coins = _unconfirmedCoins };
        foreach (var car in listCarParked)
            listDataCarParked.listDataCarParked.Add(new DataCarParked
            {
                _pos = Vec3.From(car.curPosition),
                _rot = Vec3.From(car.curRotation),
                carLevel = car.carLevel,
                paint = car.GetComponent<Car>()?.paint ?? car.GetComponent<CarStart>()?.paint,
            });
        Write(listDataCarParked);
        if (owed > 0 && wallet is not null && wallet.Owe(owed, _serial)) _unconfirmedCoins = 0;
        Saved?.Invoke();
    }

    public void ResetData()
    {
        listDataCarParked = new ListDataCarParked();
        Write(listDataCarParked);
    }

    /// <summary>
    /// Reads the save file. A file that cannot be read whole is kept aside and nothing is restored;
    /// entries the world cannot hold are left out and counted, and the rest are returned.
    /// </summary>
    public ListDataCarParked LoadListDataCarParked()
    {
        _dropped = 0;
        _dropReason = null;
        if (jsonPath is null) return new ListDataCarParked();
        var file = PlayerFile.Read(jsonPath);
        if (file.Outcome == PlayerFile.Outcome.Missing)
        {
            ResetData();
            return new ListDataCarParked();
        }
        if (file.Outcome == PlayerFile.Outcome.Refused) return KeepAsideUnread(file.Problem!);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(file.Text!);
        }
        catch (JsonException e)
        {
            return KeepAsideUnread(e.Message);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("listDataCarParked", out var list) || list.ValueKind != JsonValueKind.Array)
                return KeepAsideUnread("it holds no list of parked cars");
            var world = World();
            int count = list.GetArrayLength();
            if (world is { } w && count > w.Slots)
                return KeepAsideUnread($"it lists {count} cars, more than the {w.Slots} slots of the world");
            var result = new ListDataCarParked();
            foreach (var element in list.EnumerateArray())
            {
                if (!ReadRecord(element, world, out var record, out var reason)) Drop(reason);
                else if (OverlapsAny(record, result.listDataCarParked) is { } first)
                    Drop($"the car at ({Num(record._pos.x)}, {Num(record._pos.y)}, {Num(record._pos.z)}) stands on the one at ({Num(first._pos.x)}, {Num(first._pos.y)}, {Num(first._pos.z)})");
                else result.listDataCarParked.Add(record);
            }
            if (root.TryGetProperty("owed", out var owedE) && owedE.ValueKind == JsonValueKind.Object
                && owedE.TryGetProperty("serial", out var serialE) && serialE.TryGetInt32(out int serial)
                && owedE.TryGetProperty("coins", out var coinsE) && coinsE.TryGetInt32(out int coins) && coins > 0)
                result.owed = new PayoutOwed { serial = serial, coins = coins };
            return result;
        }
    }

    /// <summary>Places every saved car, parked. Runs once per scene: a later play start would place them twice.</summary>
    public void Spawn_ListDataCarParked()
    {
        if (_restored) return;
        _restored = true;
        listDataCarParked = LoadListDataCarParked();
        PayOwed(listDataCarParked.owed);
        foreach (var record in listDataCarParked.listDataCarParked)
        {
            var go = Scene.Instantiate(carParkedTemplate, Transform);
            var parked = go.GetComponent<CarParked>();
            if (parked is null) continue;
            // A level above the models (a newer build's) shows the model the level rule picks and stays in the file.
            parked.SetParked(record._pos.ToVector(), record._rot.ToVector(), record.carLevel, record.paint);
            listCarParked.Add(parked);
            AreaCompletion.Instance?.Register(parked);
        }
        if (_dropped > 0) KeepAsideRestored();
    }

    /// <summary>
    /// Pays what the last run owed: payouts the save file lists beyond the wallet's last one first
    /// join the wallet's owed coins, then all of them are paid, in one write of the preferences.
    /// </summary>
    private void PayOwed(PayoutOwed? owed)
    {
        if (Economy.DataManager.Instance is not { } wallet) return;
        if (owed is { } o && o.serial > wallet.PayoutSerial)
        {
            Log.Warning($"The last run ended before {o.coins} coins of its parked cars reached the wallet; they are paid now.");
            wallet.Owe(o.coins, o.serial);
        }
        wallet.PayOwed();
    }

    // A parked car's footprint: 1 across, 2 along its heading; cars closer than this in height stand on one floor.
    private const float FootprintWidth = 1f, FootprintLength = 2f, FloorGap = 0.5f, Skin = 0.02f;

    /// <summary>The first of <paramref name="kept"/> whose footprint overlaps the record's, or null.</summary>
    private static DataCarParked? OverlapsAny(DataCarParked record, List<DataCarParked> kept)
    {
        var p = record._pos.ToVector();
        foreach (var other in kept)
        {
            var q = other._pos.ToVector();
            if (MathF.Abs(p.Y - q.Y) >= FloorGap) continue;
            if (Vector2.DistanceSquared(new Vector2(p.X, p.Z), new Vector2(q.X, q.Z)) >= FootprintLength * FootprintLength) continue;
            if (Overlap(new Vector2(p.X, p.Z), record._rot.y, new Vector2(q.X, q.Z), other._rot.y)) return other;
        }
        return null;
    }

    /// <summary>Whether two footprints overlap by more than the skin, by separating axes.</summary>
    private static bool Overlap(Vector2 ca, float yawA, Vector2 cb, float yawB)
    {
        Span<Vector2> axes = stackalloc Vector2[4];
        Heading(yawA, out axes[0], out axes[1]);
        Heading(yawB, out axes[2], out axes[3]);
        foreach (var axis in axes)
        {
            float reach = Reach(axes[0], axes[1], axis) + Reach(axes[2], axes[3], axis);
            if (MathF.Abs(Vector2.Dot(cb - ca, axis)) >= reach - Skin) return false;
        }
        return true;

        static float Reach(Vector2 forward, Vector2 side, Vector2 axis) =>
            MathF.Abs(Vector2.Dot(forward, axis)) * FootprintLength / 2 + MathF.Abs(Vector2.Dot(side, axis)) * FootprintWidth / 2;

        // +90 yaw turns +z to +x.
        static void Heading(float yaw, out Vector2 forward, out Vector2 side)
        {
            float r = yaw * MathF.PI / 180f;
            forward = new Vector2(MathF.Sin(r), MathF.Cos(r));
            side = new Vector2(forward.Y, -forward.X);
        }
    }

    private static string Num(float v) => v.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);

    private void Drop(string reason)
    {
        _dropped++;
        _dropReason ??= reason;
    }

    private ListDataCarParked KeepAsideUnread(string reason)
    {
        var aside = PlayerFile.MoveAside(jsonPath!, Runtime.WallClock, out var moveError);
        Log.Warning(aside is not null
            ? $"The save file {jsonPath} could not be read ({reason}); kept as {aside}. No parked cars were restored."
            : $"The save file {jsonPath} could not be read ({reason}) nor moved aside ({moveError}). No parked cars were restored.");
        return new ListDataCarParked();
    }

    /// <summary>Keeps the file with the left-out entries and writes one with the cars that came back.</summary>
    private void KeepAsideRestored()
    {
        var aside = PlayerFile.MoveAside(jsonPath!, Runtime.WallClock, out var moveError);
        string entries = _dropped == 1 ? "1 entry" : $"{_dropped} entries";
        Log.Warning(aside is not null
            ? $"The save file {jsonPath} holds {entries} that cannot be placed (first: {_dropReason}); kept as {aside}. The other {listCarParked.Count} cars were restored."
            : $"The save file {jsonPath} holds {entries} that cannot be placed (first: {_dropReason}) and could not be moved aside ({moveError}). The other {listCarParked.Count} cars were restored.");
        if (aside is not null) SaveData();
    }

    private readonly record struct WorldExtent(Vector2 Min, Vector2 Max, int Slots);

    /// <summary>The ground the slots cover and how many there are; null in a scene without areas.</summary>
    private static WorldExtent? World()
    {
        var areas = ParkController.Instance?.listParkingArea;
        if (areas is null) return null;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        int slots = 0;
        foreach (var area in areas)
        {
            foreach (var park in area.listPark)
            {
                var p = park.Transform.Position;
                min = Vector2.Min(min, new Vector2(p.X, p.Z));
                max = Vector2.Max(max, new Vector2(p.X, p.Z));
                slots++;
            }
        }
        return slots == 0 ? null : new WorldExtent(min - new Vector2(WorldMargin), max + new Vector2(WorldMargin), slots);
    }

    private static bool ReadRecord(JsonElement e, WorldExtent? world, out DataCarParked record, out string reason)
    {
        record = null!;
        if (e.ValueKind != JsonValueKind.Object) return Fail("an entry is not an object", out reason);
        if (!e.TryGetProperty("_pos", out var posE) || !ReadVector(posE, out var pos)) return Fail("a position is missing or not three finite numbers", out reason);
        if (!e.TryGetProperty("_rot", out var rotE) || !ReadVector(rotE, out var rot)) return Fail("a rotation is missing or not three finite numbers", out reason);
        if (!e.TryGetProperty("carLevel", out var levelE) || levelE.ValueKind != JsonValueKind.Number || !levelE.TryGetInt32(out int level))
            return Fail("a level is missing or not a whole number", out reason);
        if (level < 0) return Fail($"level {level} has no car model", out reason);
        if (pos.Y < LowestY || pos.Y > HighestY
            || world is { } w && (pos.X < w.Min.X || pos.X > w.Max.X || pos.Z < w.Min.Y || pos.Z > w.Max.Y))
            return Fail($"position ({pos.X}, {pos.Y}, {pos.Z}) is outside the world", out reason);
        int? paint = null;
        // A paint that is not a small whole number is ignored, not the car: the car comes back with a new one.
        if (e.TryGetProperty("paint", out var paintE) && paintE.ValueKind == JsonValueKind.Number && paintE.TryGetInt32(out int p) && p >= 0) paint = p;
        record = new DataCarParked { _pos = Vec3.From(pos), _rot = Vec3.From(rot), carLevel = level, paint = paint };
        reason = "";
        return true;
    }

    private static bool Fail(string why, out string reason)
    {
        reason = why;
        return false;
    }

    private static bool ReadVector(JsonElement e, out Vector3 v)
    {
        v = default;
        if (e.ValueKind != JsonValueKind.Object) return false;
        if (!Coordinate(e, "x", out float x) || !Coordinate(e, "y", out float y) || !Coordinate(e, "z", out float z)) return false;
        v = new Vector3(x, y, z);
        return true;

        static bool Coordinate(JsonElement o, string name, out float f)
        {
            f = 0;
            if (!o.TryGetProperty(name, out var n) || n.ValueKind != JsonValueKind.Number || !n.TryGetDouble(out var d)) return false;
            f = (float)d;
            return float.IsFinite(f);
        }
    }

    private void Write(ListDataCarParked data)
    {
        if (jsonPath is null) return;
        try
        {
            AtomicFile.WriteAllText(jsonPath, JsonSerializer.Serialize(data, Pretty));
            Runtime.Storage.WriteSucceeded(jsonPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Runtime.Storage.WriteFailed(jsonPath, $"Could not save parked cars to {jsonPath}: {e.Message}");
        }
    }

    public override void DescribeForDump(IDictionary<string, object?> fields) => fields["listCarParked"] = listCarParked.Count;
}
