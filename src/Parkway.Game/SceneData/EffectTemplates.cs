/*
 * Builds prefabs for short-lived effects, which GameSceneBuilder registers in the object pools.
 * Each callback assembles one object, and the smoke and emoji roots carry a DisableByTime while
 * their children are animated by PuffGrowth or EmojiBob. Both animators keep their own clock and
 * zero it in OnEnable, so an instance that is enabled again replays from the start.
 */
using System.Numerics;
using Parkway.Engine;
using Parkway.Engine.Rendering;
using Parkway.Engine.UI;
using Parkway.Game.Core;
using Parkway.Game.Effects;

namespace Parkway.Game.SceneData;

/// <summary>Templates of the pooled effects: smoke puff, emojis and the coin pop-up.</summary>
public sealed class EffectTemplates(GameAssets assets)
{
    public Prefab Smoke => new("SmokeExposion", go =>
    {
        var puff = assets.Sprite(SpriteNames.Puff);
        var offsets = new[] { new Vector3(0, 0, 0), new Vector3(0.5f, 0.2f, 0.1f), new Vector3(-0.45f, 0.1f, -0.2f), new Vector3(0.1f, 0.5f, -0.3f), new Vector3(-0.2f, -0.2f, 0.4f) };
        for (int i = 0; i < offsets.Length; i++)
        {
            var p = go.Scene.CreateObject("Puff", go.Transform);
            p.Transform.LocalPosition = offsets[i];
            // Later puffs are smaller: 1.4, 1.28, 1.16, 1.04 and 0.92. This full size is read back
            // below as the end of the growth, so it must be set first.
            p.Transform.LocalScale = Vector3.One * (1.4f - i * 0.12f);
            var s = p.AddComponent<SpriteRenderer>();
            s.Sprite = puff;
            s.Color = new Color(1, 1, 1, 0.9f);
            // Added after the SpriteRenderer, because PuffGrowth looks the renderer up in Awake
            // and skips the fade without one.
            var grow = p.AddComponent<PuffGrowth>();
            grow.startScale = p.Transform.LocalScale.X * 0.4f;
            grow.endScale = p.Transform.LocalScale.X;
        }
        // Outlasts PuffGrowth's 0.7 duration, so the puffs have faded out by then.
        go.AddComponent<DisableByTime>().TimeDisable = 0.8f;
    });

    /// <summary>
    /// An unknown sprite name does not fail here: GameAssets makes and keeps a Sprite without a
    /// file path.
    /// </summary>
    public Prefab Emoji(string name, string sprite) => new(name, go =>
    {
        // The picture is a child so that EmojiBob can overwrite its local position while the root
        // stays where it is placed.
        var pic = go.Scene.CreateObject("Picture", go.Transform);
        pic.Transform.LocalScale = Vector3.One * 1.1f;
        var s = pic.AddComponent<SpriteRenderer>();
        s.Sprite = assets.Sprite(sprite);
        pic.AddComponent<EmojiBob>();
        go.AddComponent<DisableByTime>().TimeDisable = 1.2f;
    });

    /// <summary>The coin pop-up: a label on the canvas.</summary>
    public Prefab CoinUI => new("CoinUI", go =>
    {
        go.Layer = Layers.UI;
        go.AddComponent<RectTransform>().Anchor(Vector2.Zero, Vector2.Zero, new Vector2(220, 90), new Vector2(0.5f, 0.5f));
        var t = go.AddComponent<UIText>();
        t.Text = "+1$";
        t.FontSize = 64;
        t.Color = Palette.Gold;
        t.ShadowOffset = new Vector2(0, -5);
        t.ShadowColor = new Color(0.45f, 0.25f, 0, 0.8f);
        go.AddComponent<Parking.DonutUI>().coinText = t;
    });
}

/// <summary>A puff grows and fades while its effect shows.</summary>
public sealed class PuffGrowth : Component
{
    public float startScale = 0.4f;
    public float endScale = 1f;
    public float duration = 0.7f;
    private float _t;
    private SpriteRenderer? _sprite;

    protected override void Awake() => _sprite = GetComponent<SpriteRenderer>();

    protected override void OnEnable()
    {
        _t = 0f;
        Transform.LocalScale = Vector3.One * startScale;
    }

    protected override void Update()
    {
        _t += Time.DeltaTime;
        float k = MathUtil.Clamp01(_t / duration);
        // Eases out: halfway through, k = 0.5 gives 1 - 0.25 = 0.75 of the growth, while alpha has
        // dropped evenly to 0.45.
        Transform.LocalScale = Vector3.One * MathUtil.Lerp(startScale, endScale, 1f - (1f - k) * (1f - k));
        if (_sprite is not null) _sprite.Color = _sprite.Color.WithAlpha(0.9f * (1f - k));
    }
}

/// <summary>An emoji pops up and bobs gently above its car.</summary>
public sealed class EmojiBob : Component
{
    private float _t;

    protected override void OnEnable() => _t = 0f;

    protected override void Update()
    {
        _t += Time.DeltaTime;
        float pop = MathF.Min(1f, _t / 0.15f);
        // Grows to almost 1.265 over the first 0.15 seconds, then drops to 1.1 and stays, which
        // gives the pop its overshoot.
        float s = 1.1f * (pop < 1f ? pop * 1.15f : 1f);
        Transform.LocalScale = new Vector3(s, s, s);
        // Swings 0.12 either way, about once every 0.7 seconds.
        Transform.LocalPosition = new Vector3(0, 0.12f * MathF.Sin(_t * 9f), 0);
    }
}
