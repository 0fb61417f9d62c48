using Parkway.Engine;

namespace Parkway.Game.Core;

/// <summary>
/// The scene-service convention: each service keeps a class-wide reference to one live instance.
/// A destroyed component counts as absent, so after a scene reload the new instance takes over.
/// </summary>
public static class SceneSingleton
{
    /// <summary>Keeps the first live instance; a later one stays in the scene unreached.</summary>
    public static void RegisterFirst<T>(ref T? slot, T self) where T : Component
    {
        if (slot is null || slot.IsDestroyed) slot = self;
    }

    /// <summary>The live instance, or null.</summary>
    public static T? Live<T>(T? slot) where T : Component => slot is { IsDestroyed: false } ? slot : null;
}
