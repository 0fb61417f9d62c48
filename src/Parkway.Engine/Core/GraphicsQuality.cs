namespace Parkway.Engine;

/// <summary>How much the host spends on drawing: Low for speed, High for anti-aliasing and real shadows.</summary>
public enum GraphicsQuality
{
    Low = 0,
    High = 1,
}
