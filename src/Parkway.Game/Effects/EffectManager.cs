using System.Collections;
using System.Numerics;
using Parkway.Engine;
using Parkway.Game.Core;

namespace Parkway.Game.Effects;

/// <summary>Shows pooled effects at a point after a delay, in a routine of its own.</summary>
public sealed class EffectManager : Component
{
    private static EffectManager? instance;

    public static EffectManager? Instance => SceneSingleton.Live(instance);

    public enum EffectType
    {
        Splash = 0,
        CubeBreak = 1,
    }

    protected override void Awake() => SceneSingleton.RegisterFirst(ref instance, this);

    public void SpawnEffect(PoolManager.NameObject nameObjectEffect, Vector3 pos, float timeDelay)
    {
        StartCoroutine(C_SpawnEffect(nameObjectEffect, pos, timeDelay));
    }

    /// <summary>One coin pop-up over the point (at height 1, whatever the car's height); it credits the wallet.</summary>
    public void SpawnCoinUIEffect(Vector3 pos, int coin)
    {
        var go = PoolManager.Instance?.GetObject(PoolManager.NameObject.CoinUI);
        var donut = go?.GetComponent<Parking.DonutUI>();
        donut?.Active(new Vector3(pos.X, 1f, pos.Z), coin);
    }

    private IEnumerator C_SpawnEffect(PoolManager.NameObject nameObjectEffect, Vector3 pos, float timeDelay)
    {
        yield return new WaitForSeconds(timeDelay);
        bool emoji = nameObjectEffect is PoolManager.NameObject.Emoji_Angry or PoolManager.NameObject.Emoji_Love;
        pos.Y += emoji ? 2.0f : 1.5f;
        var go = PoolManager.Instance?.GetObject(nameObjectEffect);
        if (go is null) yield break;
        go.Transform.Position = pos;
        go.SetActive(true);
        if (emoji) AudioManager.Instance?.PlayAt(nameObjectEffect == PoolManager.NameObject.Emoji_Love ? Sounds.HornLove : Sounds.HornAngry, pos);
    }
}
