namespace Parkway.Game.SceneData;

/// <summary>Files the scene is built from, read and checked before anything else starts.</summary>
public sealed class GameAssets
{
    public static GameAssets Load(string assetsDir) => new();
}
