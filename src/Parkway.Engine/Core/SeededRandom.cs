/*
 * Draws repeatable numbers from one seeded generator, so call order affects results.
 */
namespace Parkway.Engine;

public sealed class SeededRandom : IRandomSource
{
    private const int Steps = 1 << 24;
    private readonly Random _random;

    public SeededRandom(int seed) => _random = new Random(seed);

    /// <summary>
    /// Next excludes its bound; the added 1 lets Value reach exactly 1.
    /// </summary>
    public float Value => _random.Next(Steps + 1) / (float)Steps;

    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>
    /// An empty or reversed range gives min without advancing the generator.
    /// </summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _random.Next(min, maxExclusive);
}
