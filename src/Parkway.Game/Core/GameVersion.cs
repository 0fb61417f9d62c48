using System.Reflection;

namespace Parkway.Game.Core;

/// <summary>The game's version as the build stamped it: "1.0.0", and the commit it was built from when known.</summary>
public static class GameVersion
{
    /// <summary>The whole stamp, "1.0.0+&lt;commit&gt;" or just "1.0.0".</summary>
    public static string Informational { get; } =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0";

    /// <summary>The version alone.</summary>
    public static string Number { get; } = Informational.Split('+')[0];

    /// <summary>For people: "Version 1.0.0 (04052f3)", the commit cut to seven digits.</summary>
    public static string Label { get; } = Describe(Informational);

    public static string Describe(string informational)
    {
        int plus = informational.IndexOf('+');
        if (plus < 0) return $"Version {informational}";
        string commit = informational[(plus + 1)..];
        return $"Version {informational[..plus]} ({(commit.Length > 7 ? commit[..7] : commit)})";
    }
}
