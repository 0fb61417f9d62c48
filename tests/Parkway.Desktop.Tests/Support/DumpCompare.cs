/*
 * Parses scene dumps and walks two of them in step, collecting readable differences. Parse makes
 * the lists that Differences takes; Differences pairs objects by index and hands each pair to the
 * recursive Compare, which appends to one shared list. An empty result means the dumps match
 * within the tolerance. Because pairing is by position, an object inserted early in one dump
 * shifts every later pair.
 */
using System.Text.Json;

namespace Parkway.Desktop.Tests.Support;

/// <summary>Scene dumps compared object for object: the same objects in the same order, the same fields, numbers within a tolerance.</summary>
public static class DumpCompare
{
    /// <summary>
    /// Clone detaches each element from its document's lifetime. Empty lines are dropped, so an
    /// index counts objects, not file lines.
    /// </summary>
    public static List<JsonElement> Parse(IEnumerable<string> lines) =>
        lines.Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    /// <summary>The first differences found (at most <paramref name="max"/>), each naming the object and the field.</summary>
    public static List<string> Differences(List<JsonElement> a, List<JsonElement> b, double tolerance = 1e-4, int max = 10)
    {
        var found = new List<string>();
        // Unequal counts do not end the comparison: with 5 objects against 3, the first 3 pairs
        // are still compared.
        if (a.Count != b.Count) found.Add($"{a.Count} objects against {b.Count}");
        for (int i = 0; i < Math.Min(a.Count, b.Count) && found.Count < max; i++)
        {
            string path = a[i].TryGetProperty("path", out var p) ? p.GetString()! : $"object {i}";
            Compare(a[i], b[i], path, tolerance, found, max);
        }
        return found;
    }

    private static void Compare(JsonElement a, JsonElement b, string where, double tolerance, List<string> found, int max)
    {
        // The loops below do not check the limit themselves; once it is reached, their remaining
        // calls return here.
        if (found.Count >= max) return;
        // True and false are separate value kinds, so a flipped flag is reported here and not in
        // the default case.
        if (a.ValueKind != b.ValueKind)
        {
            found.Add($"{where}: {a.GetRawText()} against {b.GetRawText()}");
            return;
        }
        switch (a.ValueKind)
        {
            case JsonValueKind.Object:
                var names = a.EnumerateObject().Select(x => x.Name).ToList();
                var other = b.EnumerateObject().Select(x => x.Name).ToList();
                // Order counts: fields "a,b" against "b,a" differ.
                if (!names.SequenceEqual(other))
                {
                    found.Add($"{where}: fields {string.Join(",", names)} against {string.Join(",", other)}");
                    return;
                }
                foreach (var n in names) Compare(a.GetProperty(n), b.GetProperty(n), where + "." + n, tolerance, found, max);
                break;
            case JsonValueKind.Array:
                if (a.GetArrayLength() != b.GetArrayLength())
                {
                    found.Add($"{where}: {a.GetRawText()} against {b.GetRawText()}");
                    return;
                }
                for (int i = 0; i < a.GetArrayLength(); i++) Compare(a[i], b[i], $"{where}[{i}]", tolerance, found, max);
                break;
            case JsonValueKind.Number:
                // The tolerance is absolute, whatever the size of the numbers: at 1e-4, 1.00005
                // matches 1 and 1.0002 does not.
                if (Math.Abs(a.GetDouble() - b.GetDouble()) > tolerance) found.Add($"{where}: {a.GetRawText()} against {b.GetRawText()}");
                break;
            default:
                if (a.GetRawText() != b.GetRawText()) found.Add($"{where}: {a.GetRawText()} against {b.GetRawText()}");
                break;
        }
    }
}
