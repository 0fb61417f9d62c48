using Parkway.Game.World;

namespace Parkway.Game.SceneData;

/// <summary>Files the scene is built from, read and checked before anything else starts.</summary>
public sealed class GameAssets
{
    public static readonly string[] LayoutNames = { "area_a" };

    private GameAssets(IReadOnlyDictionary<string, LayoutBitmap> layouts) => Layouts = layouts;

    public IReadOnlyDictionary<string, LayoutBitmap> Layouts { get; }

    /// <summary>Reads every layout bitmap; the first that is missing or unreadable stops start-up.</summary>
    public static GameAssets Load(string assetsDir)
    {
        var layouts = new Dictionary<string, LayoutBitmap>();
        foreach (var name in LayoutNames)
        {
            var path = Path.Combine(assetsDir, "Layouts", name + ".png");
            if (!File.Exists(path)) throw new GameStartException($"layout bitmap not found: {path}");
            try
            {
                layouts[name] = LayoutBitmap.Load(path);
            }
            catch (InvalidDataException e)
            {
                throw new GameStartException(e.Message);
            }
        }
        return new GameAssets(layouts);
    }

    /// <summary>Assets made in memory, for tests that build the scene from crafted layouts.</summary>
    public static GameAssets FromLayouts(IReadOnlyDictionary<string, LayoutBitmap> layouts) => new(layouts);
}
