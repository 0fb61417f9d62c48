using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Parkway.Engine;
using Parkway.Game.Core;

namespace Parkway.Game.Parking;

/// <summary>
/// Keeps the parked cars across runs in "ListDataSaw.json" in the data folder, and puts them back,
/// already parked, when a play starts.
/// </summary>
public sealed class JsonManager : Component
{
    private static JsonManager? instance;

    public static JsonManager? Instance => SceneSingleton.Live(instance);

    public sealed class ListDataCarParked
    {
        [JsonPropertyName("listDataCarParked")]
        public List<DataCarParked> listDataCarParked { get; set; } = new();
    }

    public sealed class DataCarParked
    {
        [JsonPropertyName("_pos")]
        public Vec3 _pos { get; set; } = new();

        [JsonPropertyName("_rot")]
        public Vec3 _rot { get; set; } = new();

        [JsonPropertyName("carLevel")]
        public int carLevel { get; set; }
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

    public Prefab carParkedTemplate = null!;
    public ListDataCarParked listDataCarParked = new();
    public readonly List<CarParked> listCarParked = new();
    private string? jsonPath;
    private bool _restored;

    public string? JsonPath => jsonPath;

    protected override void Awake()
    {
        SceneSingleton.RegisterFirst(ref instance, this);
        if (Runtime.DataPath is { } dir) jsonPath = dir + "/ListDataSaw.json";
    }

    protected override void OnApplicationQuit() => SaveData();

    /// <summary>Lists a car that has just parked and saves at once, so a crash loses no parked car.</summary>
    public void AddParked(CarParked car)
    {
        listCarParked.Add(car);
        SaveData();
    }

    public void SaveData()
    {
        listDataCarParked = new ListDataCarParked();
        foreach (var car in listCarParked)
            listDataCarParked.listDataCarParked.Add(new DataCarParked
            {
                _pos = Vec3.From(car.curPosition),
                _rot = Vec3.From(car.curRotation),
                carLevel = car.carLevel,
            });
        Write(listDataCarParked);
    }

    public void ResetData()
    {
        listDataCarParked = new ListDataCarParked();
        Write(listDataCarParked);
    }

    public ListDataCarParked LoadListDataCarParked()
    {
        if (jsonPath is null) return new ListDataCarParked();
        if (!File.Exists(jsonPath)) ResetData();
        try
        {
            return JsonSerializer.Deserialize<ListDataCarParked>(File.ReadAllText(jsonPath)) ?? new ListDataCarParked();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // Keep what could not be read; the next save writes a fresh file.
            var aside = $"{jsonPath}.corrupt-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
            try { File.Move(jsonPath, aside); } catch (IOException) { aside = "(could not be moved)"; }
            Log.Warning($"The save file {jsonPath} could not be read ({e.Message}); kept as {aside}. No parked cars were restored.");
            return new ListDataCarParked();
        }
    }

    /// <summary>Places every saved car, parked. Runs once per scene: a later play start would place them twice.</summary>
    public void Spawn_ListDataCarParked()
    {
        if (_restored) return;
        _restored = true;
        listDataCarParked = LoadListDataCarParked();
        foreach (var record in listDataCarParked.listDataCarParked)
        {
            var go = Scene.Instantiate(carParkedTemplate, Transform);
            var parked = go.GetComponent<CarParked>();
            if (parked is null) continue;
            parked.SetParked(record._pos.ToVector(), record._rot.ToVector(), record.carLevel);
            listCarParked.Add(parked);
        }
    }

    private void Write(ListDataCarParked data)
    {
        if (jsonPath is null) return;
        try
        {
            AtomicFile.WriteAllText(jsonPath, JsonSerializer.Serialize(data, Pretty));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not save parked cars to {jsonPath}: {e.Message}");
        }
    }

    public override void DescribeForDump(IDictionary<string, object?> fields) => fields["listCarParked"] = listCarParked.Count;
}
