using System.Text.Json;
using Parkway.Engine;

namespace Parkway.Game.Core;

/// <summary>
/// The application's identifiers for the publisher. The two keys are credentials: they come from
/// the environment or from a settings file in the data folder, never from the source, and are
/// never shown, logged or dumped.
/// </summary>
public sealed class AppInfo : Component
{
    public const string GameKeyVariable = "PARKWAY_GAME_KEY";
    public const string SecretKeyVariable = "PARKWAY_SECRET_KEY";

    /// <summary>A JSON object with "GameKey" and "SecretKey", in the data folder; the environment wins over it.</summary>
    public const string SettingsFileName = "analytics-keys.json";

    public string NameGame = "Parkway";
    public string AppID = "parkway.desktop";
    public string BundleID = "org.parkway.desktop";
    public string SocialAppID = "";
    public string GameKey = "";
    public string SecretKey = "";

    protected override void Awake() => LoadKeys(Runtime.DataPath, Environment.GetEnvironmentVariable);

    public void LoadKeys(string? dataDir, Func<string, string?> environment)
    {
        string? fileGame = null, fileSecret = null;
        if (dataDir is not null) ReadSettings(Path.Combine(dataDir, SettingsFileName), out fileGame, out fileSecret);
        GameKey = NonEmpty(environment(GameKeyVariable)) ?? fileGame ?? "";
        SecretKey = NonEmpty(environment(SecretKeyVariable)) ?? fileSecret ?? "";
    }

    private void ReadSettings(string path, out string? game, out string? secret)
    {
        game = secret = null;
        var read = PlayerFile.Read(path, 64 * 1024);
        if (read.Text is null)
        {
            if (read.Problem is not null) Log.Warning($"{path} was not read: {read.Problem}");
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(read.Text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException();
            game = Text(doc.RootElement, "GameKey");
            secret = Text(doc.RootElement, "SecretKey");
        }
        catch (JsonException)
        {
            // Not the parser's message: it may quote the file, and the file holds a key.
            Log.Warning($"{path} was not read: it is not a JSON object of texts");
        }
    }

    private static string? Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? NonEmpty(v.GetString()) : null;

    private static string? NonEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;

    public override void DescribeForDump(IDictionary<string, object?> fields)
    {
        fields["NameGame"] = NameGame;
        fields["AppID"] = AppID;
        fields["BundleID"] = BundleID;
        // Only whether the keys are there.
        fields["GameKey"] = GameKey.Length > 0 ? "set" : "unset";
        fields["SecretKey"] = SecretKey.Length > 0 ? "set" : "unset";
    }
}
