using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Parkway.Engine;

namespace Parkway.Desktop;

/// <summary>Which build this is: its version and the identities of the game's assemblies, so any rebuilt code counts as another build.</summary>
public static class BuildId
{
    public static string Current { get; } = Compute();

    private static string Compute()
    {
        var self = typeof(BuildId).Assembly;
        string version = self.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0";
        var ids = new StringBuilder();
        foreach (var a in new[] { typeof(Runtime).Assembly, typeof(Parkway.Game.ParkwayGame).Assembly, self })
            ids.Append(a.ManifestModule.ModuleVersionId.ToString("N"));
        string hash = Convert.ToHexString(SHA256.HashData(Encoding.ASCII.GetBytes(ids.ToString())))[..16].ToLowerInvariant();
        return $"{version} {hash}";
    }
}
