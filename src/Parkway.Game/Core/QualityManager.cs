using Parkway.Engine;
using Parkway.Engine.UI;

namespace Parkway.Game.Core;

/// <summary>
/// The drawing quality, High or Low, kept as a preference and shown on the settings card. The first
/// start picks Low where the host draws in software (a CPU cannot afford multisampling and shadow maps
/// at full speed) and High otherwise; from then on the player's choice stands. A quality asked for on
/// the command line holds for its run without changing the stored choice.
/// </summary>
public sealed class QualityManager : Component
{
    /// <summary>1 once the first start has chosen a default.</summary>
    public const string FirstKey = "f_quality";
    /// <summary>1 for High, 0 for Low.</summary>
    public const string Key = "quality";

    private static QualityManager? instance;
    public static QualityManager? Instance => SceneSingleton.Live(instance);

    public UIText? qualityText;

    protected override void Awake()
    {
        SceneSingleton.RegisterFirst(ref instance, this);
        var graphics = Runtime.Graphics;
        if (Prefs.GetInt(FirstKey) == 0)
        {
            Prefs.SetInt(Key, graphics.SoftwareRenderer ? 0 : 1);
            Prefs.SetInt(FirstKey, 1);
        }
        graphics.Quality = graphics.StartQuality ?? Stored;
    }

    protected override void Start() => ShowSetting();

    public GraphicsQuality Quality => Runtime.Graphics.Quality;

    private GraphicsQuality Stored => Prefs.GetInt(Key) != 0 ? GraphicsQuality.High : GraphicsQuality.Low;

    /// <summary>The settings card's switch: High to Low and back, remembered.</summary>
    public void OnClick_SetQuality()
    {
        var next = Quality == GraphicsQuality.High ? GraphicsQuality.Low : GraphicsQuality.High;
        Runtime.Graphics.Quality = next;
        Prefs.SetInt(Key, next == GraphicsQuality.High ? 1 : 0);
        ShowSetting();
    }

    private void ShowSetting()
    {
        if (qualityText is not null) qualityText.Text = Quality == GraphicsQuality.High ? "HIGH" : "LOW";
    }

    public override void DescribeForDump(IDictionary<string, object?> fields) => fields["quality"] = Quality.ToString();
}
