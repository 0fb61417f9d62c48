/*
 * Turns each heavy-impact request into a count that callers can read.
 */
namespace Parkway.Engine;

public sealed class CountingHaptics : IHaptics
{
    public int Pulses { get; private set; }
    public void PlayHeavyImpact() => Pulses++;
}
