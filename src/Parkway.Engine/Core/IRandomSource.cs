namespace Parkway.Engine;

/// <summary>Uniform random numbers; the host seeds it so that runs can be repeated.</summary>
public interface IRandomSource
{
    /// <summary>A float in 0..1, both ends possible.</summary>
    float Value { get; }

    /// <summary>A float in min..max, both ends possible.</summary>
    float Range(float min, float max);

    /// <summary>An integer in min..max-1 (max excluded); min when max &lt;= min.</summary>
    int Range(int min, int maxExclusive);
}
