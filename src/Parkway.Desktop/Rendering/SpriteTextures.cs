/*
 * Turns sprites into GPU textures on demand and keeps them for reuse. Get looks for the sprite
 * object first, then for its path or name, and only when both miss does it load the file or render
 * the drawn picture. The string-keyed dictionary owns the textures, and Dispose unloads from it;
 * the sprite table holds copies of the same handles. Loading, drawing and unloading all need
 * raylib's graphics context to exist.
 */
using Raylib_cs;
using Parkway.Engine;
using Sprite = Parkway.Engine.Rendering.Sprite;

namespace Parkway.Desktop.Rendering;

/// <summary>One texture per picture, made on first use: the sprite's PNG, else its drawn picture.</summary>
internal sealed class SpriteTextures(ILog log) : IDisposable
{
    private const int ProceduralSize = 128;
    private readonly Dictionary<string, Texture2D> _byKey = new(StringComparer.Ordinal);

    // By the sprite itself first: making the key each time would allocate for every sprite drawn every frame.
    // Weakly, so the sprites of scenes gone are not kept.
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Sprite, System.Runtime.CompilerServices.StrongBox<Texture2D>> _bySprite = new();

    public Texture2D Get(Sprite sprite)
    {
        if (_bySprite.TryGetValue(sprite, out var known)) return known.Value;
        Texture2D tex;
        // The prefix keeps names apart from paths: a sprite named "car" without a path gets the
        // key "#car".
        string key = sprite.ImagePath ?? "#" + sprite.Name;
        if (!_byKey.TryGetValue(key, out tex))
        {
            tex = sprite.ImagePath is { } path ? LoadFile(path, sprite.Name) : Procedural(sprite.Name);
            // A fallback picture is stored under the path too, so a missing file is tried and
            // warned about once rather than every frame.
            _byKey[key] = tex;
        }
        _bySprite.AddOrUpdate(sprite, new System.Runtime.CompilerServices.StrongBox<Texture2D>(tex));
        return tex;
    }

    private Texture2D LoadFile(string path, string name)
    {
        // Relative paths start from the program's folder, whatever the working directory is.
        var full = Path.IsPathRooted(path) ? path : Path.Combine(AppContext.BaseDirectory, path);
        if (File.Exists(full))
        {
            var tex = Raylib.LoadTexture(full);
            if (Raylib.IsTextureValid(tex))
            {
                Smooth(ref tex);
                return tex;
            }
        }
        log.Warning($"Sprite image {full} could not be loaded; drawing the picture for \"{name}\" instead.");
        return Procedural(name);
    }

    private unsafe Texture2D Procedural(string name)
    {
        if (ProceduralSprites.ShapeFor(name) is null) log.Warning($"No picture is called \"{name}\"; drawing a circle in its place.");
        var pixels = ProceduralSprites.Render(name, ProceduralSize);
        Texture2D tex;
        // The image only points at the managed array, which must stay pinned until raylib has
        // uploaded it.
        fixed (byte* data = pixels)
        {
            var image = new Image
            {
                Data = data,
                Width = ProceduralSize,
                Height = ProceduralSize,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            tex = Raylib.LoadTextureFromImage(image);
        }
        Smooth(ref tex);
        return tex;
    }

    private static void Smooth(ref Texture2D tex)
    {
        // Mipmaps keep small on-screen icons from shimmering.
        Raylib.GenTextureMipmaps(ref tex);
        // Trilinear filtering blends between mipmap levels, so they must be generated first; that
        // call also updates the struct, hence the ref.
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
    }

    public void Dispose()
    {
        foreach (var tex in _byKey.Values) Raylib.UnloadTexture(tex);
        _byKey.Clear();
    }
}
