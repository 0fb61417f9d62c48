namespace Parkway.Engine;

/// <summary>The device's haptic motor; a desktop has none, so the default only counts requests.</summary>
public interface IHaptics
{
    void PlayHeavyImpact();
}
