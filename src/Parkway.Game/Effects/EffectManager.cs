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

    // Step objects of finished spawns, reused: angry cars ask for emojis all the time.
    private readonly Stack<SpawnStep> _freeSteps = new();

    /// <summary>
    /// One coin pop-up over the point (at height 1, whatever the car's height); it credits the wallet.
    /// Pop-ups asked for over the same spot in quick succession are one payout: each takes the next
    /// place of <see cref="Parking.DonutUI.SpreadOffsets"/>, so their amounts stay readable.
    /// </summary>
    public void SpawnCoinUIEffect(Vector3 pos, int coin)
    {
        var go = PoolManager.Instance?.GetObject(PoolManager.NameObject.CoinUI);
        var donut = go?.GetComponent<Parking.DonutUI>();
        if (donut is null) return;
        var at = new Vector3(pos.X, 1f, pos.Z);
        donut.Active(at, coin, PayoutPlace(at));
    }

    /// <summary>A payout's pop-ups come 0.1 s apart; a spot quiet for longer starts a new payout.</summary>
    public const float PayoutGap = 0.3f;

    /// <summary>How far a car may move during its payout (it may still be rolling into place).</summary>
    private const float PayoutSpot = 1f;

    // The payouts running now, one per spot; a few cars park at once at most, and a full table just
    // lets the oldest run go.
    private readonly (Vector3 At, double Last, int Count)[] _payouts = new (Vector3, double, int)[8];

    private int PayoutPlace(Vector3 at)
    {
        double now = Time.Time;
        int slot = 0;
        for (int i = 0; i < _payouts.Length; i++)
        {
            ref var run = ref _payouts[i];
            bool live = run.Count > 0 && now - run.Last <= PayoutGap;
            if (live && Vector3.DistanceSquared(run.At, at) <= PayoutSpot * PayoutSpot)
            {
                int place = run.Count % Parking.DonutUI.SpreadOffsets.Length;
                run = (at, now, run.Count + 1);
                return place;
            }
            // A spent run is free; among live ones the oldest gives way.
            if (!live) run.Count = 0;
            if (run.Count == 0 ? _payouts[slot].Count > 0 : _payouts[slot].Count > 0 && run.Last < _payouts[slot].Last) slot = i;
        }
        _payouts[slot] = (at, now, 1);
        return 0;
    }

    private IEnumerator C_SpawnEffect(PoolManager.NameObject nameObjectEffect, Vector3 pos, float timeDelay) =>
        (_freeSteps.Count > 0 ? _freeSteps.Pop() : new SpawnStep(this)).Begin(nameObjectEffect, pos, timeDelay);

    /// <summary>
    /// Waits the delay, then shows the effect above the point. Back on the free list once it has run; one stopped
    /// half-way is simply dropped.
    /// </summary>
    private sealed class SpawnStep(EffectManager owner) : IEnumerator
    {
        private readonly VariableWait _wait = new();
        private PoolManager.NameObject _name;
        private Vector3 _pos;
        private float _delay;
        private bool _waited;

        public SpawnStep Begin(PoolManager.NameObject name, Vector3 pos, float delay)
        {
            _name = name;
            _pos = pos;
            _delay = delay;
            _waited = false;
            return this;
        }

        public object? Current => _wait;

        public bool MoveNext()
        {
            if (!_waited)
            {
                _waited = true;
                _wait.For(_delay);
                return true;
            }
            var name = _name;
            var pos = _pos;
            bool emoji = name is PoolManager.NameObject.Emoji_Angry or PoolManager.NameObject.Emoji_Love;
            pos.Y += emoji ? 2.0f : 1.5f;
            var go = PoolManager.Instance?.GetObject(name);
            if (go is not null)
            {
                go.Transform.Position = pos;
                go.SetActive(true);
                if (emoji) AudioManager.Instance?.PlayAt(name == PoolManager.NameObject.Emoji_Love ? Sounds.HornLove : Sounds.HornAngry, pos);
            }
            owner._freeSteps.Push(this);
            return false;
        }

        public void Reset() => _waited = false;
    }
}
