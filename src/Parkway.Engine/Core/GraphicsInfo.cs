namespace Parkway.Engine;

/// <summary>What the host tells the game about its drawing, and the quality the game asks it to draw at.</summary>
public sealed class GraphicsInfo
{
    /// <summary>The host draws through a software rasterizer; set once the window is open.</summary>
    public bool SoftwareRenderer { get; set; }

    /// <summary>The quality asked for when the game was started (a command-line option); null leaves it to the player's setting.</summary>
    public GraphicsQuality? StartQuality { get; set; }

    /// <summary>The quality the host draws at, from the next frame on.</summary>
    public GraphicsQuality Quality { get; set; } = GraphicsQuality.Low;
}
