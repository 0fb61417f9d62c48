using Parkway.Engine.Rendering;
using Parkway.Game.Core;
using Parkway.Game.World;

namespace Parkway.Game.SceneData;

/// <summary>Files the scene is built from, read and checked before anything else starts.</summary>
public sealed class GameAssets
{
    public static readonly string[] LayoutNames =
    {
        "wide_v", "wide_t", "compact_v", "compact_t", "tall_v", "tall_t", "corner_v", "corner_t", "road_v", "road_t",
    };

    private readonly Dictionary<string, Sprite> _sprites = new();

    private GameAssets(IReadOnlyDictionary<string, LayoutBitmap> layouts, string? spritesDir)
    {
        Layouts = layouts;
        foreach (var name in SpriteNames.WithImage)
            _sprites[name] = new Sprite(name, spritesDir is null ? null : Path.Combine(spritesDir, name + ".png"));
    }

    public IReadOnlyDictionary<string, LayoutBitmap> Layouts { get; }

    /// <summary>A picture by name; the host draws a stand-in when its file is missing.</summary>
    public Sprite Sprite(string name) => _sprites.TryGetValue(name, out var s) ? s : _sprites[name] = new Sprite(name);

    /// <summary>Reads every layout bitmap; the first that is missing or unreadable stops start-up.</summary>
    public static GameAssets Load(string assetsDir)
    {
        var layouts = new Dictionary<string, LayoutBitmap>();
        foreach (var name in LayoutNames)
        {
            var path = Path.Combine(assetsDir, "Layouts", name + ".png");
            if (!Path.Exists(path)) throw new GameStartException($"layout bitmap not found: {path}");
            try
            {
                layouts[name] = LayoutBitmap.Load(path, WorldLayout.CellWidth, WorldLayout.CellHeight);
            }
            catch (InvalidDataException e)
            {
                throw new GameStartException(e.Message);
            }
        }
        return new GameAssets(layouts, Path.Combine(assetsDir, "Sprites"));
    }
}
