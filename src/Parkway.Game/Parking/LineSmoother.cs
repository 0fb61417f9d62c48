using System.Numerics;
using Parkway.Engine;

namespace Parkway.Game.Parking;

/// <summary>Rounds a polyline: keeps every input point and inserts curve samples between them.</summary>
public static class LineSmoother
{
    /// <summary>
    /// Between points i and i + 1, k - 1 samples of a smooth curve through all points are inserted,
    /// k being their distance divided by <paramref name="segmentSize"/>, truncated.
    /// </summary>
    public static Vector3[] SmoothLine(IReadOnlyList<Vector3> inputPoints, float segmentSize)
    {
        int n = inputPoints.Count;
        if (n == 0) return Array.Empty<Vector3>();
        var xs = new Keyframe[n];
        var ys = new Keyframe[n];
        var zs = new Keyframe[n];
        for (int i = 0; i < n; i++)
        {
            var p = inputPoints[i];
            xs[i] = new Keyframe(i, p.X, SmoothTangent(inputPoints, i, 0));
            ys[i] = new Keyframe(i, p.Y, SmoothTangent(inputPoints, i, 1));
            zs[i] = new Keyframe(i, p.Z, SmoothTangent(inputPoints, i, 2));
        }
        var cx = new AnimationCurve(xs);
        var cy = new AnimationCurve(ys);
        var cz = new AnimationCurve(zs);
        var output = new List<Vector3>(n * 10);
        for (int i = 0; i < n; i++)
        {
            output.Add(inputPoints[i]);
            if (i >= n - 1) continue;
            float d = Vector3.Distance(inputPoints[i], inputPoints[i + 1]);
            int k = (int)(d / segmentSize);
            for (int j = 1; j < k; j++)
            {
                float t = j / (float)k + i;
                output.Add(new Vector3(cx.Evaluate(t), cy.Evaluate(t), cz.Evaluate(t)));
            }
        }
        return output.ToArray();
    }

    /// <summary>
    /// The slope through a key's two neighbours (one-sided at the ends), the same on both sides of
    /// the key, so the curve passes every key without a kink.
    /// </summary>
    private static float SmoothTangent(IReadOnlyList<Vector3> p, int i, int axis)
    {
        int n = p.Count;
        if (n < 2) return 0f;
        int a = Math.Max(0, i - 1), b = Math.Min(n - 1, i + 1);
        return (Axis(p[b], axis) - Axis(p[a], axis)) / (b - a);
    }

    private static float Axis(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };
}
