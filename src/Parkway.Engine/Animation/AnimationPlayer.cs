namespace Parkway.Engine.Animation;

/// <summary>Where one clip of an <see cref="AnimationPlayer"/> stands.</summary>
public sealed class AnimationState
{
    internal AnimationState(AnimationClip clip) => Clip = clip;

    public AnimationClip Clip { get; internal set; }
    public string Name => Clip.Name;

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; internal set; }

    public bool IsPlaying { get; internal set; }
}

/// <summary>
/// Plays named clips on its own object, on game time. <see cref="Play(string)"/> starts a clip from
/// its beginning and stops every other clip of this player, so one clip drives the object at a time.
/// A clip advances only while the player is live; one started on a hidden object waits there and
/// plays once the object is shown.
/// </summary>
public sealed class AnimationPlayer : Component
{
    // Frame steps can sum to a hair under a clip's length (60 steps of 1/60 s fall short of 1 s);
    // without this slack such a clip would need an extra frame, as with tweens.
    private const float TimeTolerance = 1e-5f;

    private readonly List<AnimationState> _states = new();

    /// <summary>The clip <see cref="Play()"/> and <see cref="PlayAutomatically"/> start.</summary>
    public AnimationClip? Clip { get; set; }

    /// <summary>Plays <see cref="Clip"/> from the start each time the object is switched on.</summary>
    public bool PlayAutomatically { get; set; }

    public IReadOnlyList<AnimationState> States => _states;

    /// <summary>The state of the clip of that name, or null.</summary>
    public AnimationState? this[string name]
    {
        get
        {
            for (int i = 0; i < _states.Count; i++)
                if (_states[i].Clip.Name == name) return _states[i];
            return null;
        }
    }

    /// <summary>Whether any clip is playing.</summary>
    public bool IsPlaying
    {
        get
        {
            for (int i = 0; i < _states.Count; i++)
                if (_states[i].IsPlaying) return true;
            return false;
        }
    }

    /// <summary>Adds a clip, replacing one of the same name (which stops).</summary>
    public void AddClip(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (this[clip.Name] is { } existing)
        {
            existing.Clip = clip;
            existing.IsPlaying = false;
            existing.Time = 0f;
            return;
        }
        _states.Add(new AnimationState(clip));
    }

    public bool IsPlayingClip(string name) => this[name]?.IsPlaying ?? false;

    /// <summary>Plays <see cref="Clip"/>; false when there is none.</summary>
    public bool Play() => Clip is not null && Play(Clip.Name);

    /// <summary>
    /// Starts the named clip from its beginning, even if it is already playing, and stops the others.
    /// The first pose is applied at once. False, changing nothing, when no clip has that name.
    /// </summary>
    public bool Play(string name)
    {
        var state = this[name];
        if (state is null)
        {
            if (Clip is null || Clip.Name != name) return false;
            AddClip(Clip);
            state = this[name]!;
        }
        for (int i = 0; i < _states.Count; i++) _states[i].IsPlaying = false;
        state.Time = 0f;
        state.IsPlaying = true;
        state.Clip.Sample(GameObject, 0f);
        return true;
    }

    /// <summary>Stops every clip where it is.</summary>
    public void Stop()
    {
        for (int i = 0; i < _states.Count; i++) _states[i].IsPlaying = false;
    }

    public void Stop(string name)
    {
        if (this[name] is { } state) state.IsPlaying = false;
    }

    protected override void OnEnable()
    {
        if (PlayAutomatically) Play();
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        for (int i = 0; i < _states.Count; i++)
        {
            var state = _states[i];
            if (!state.IsPlaying) continue;
            var clip = state.Clip;
            float t = state.Time + dt;
            if (t >= clip.Length - TimeTolerance)
            {
                if (clip.WrapMode == WrapMode.Loop && clip.Length > 0f)
                {
                    t = t >= clip.Length ? t % clip.Length : 0f;
                }
                else
                {
                    // The end pose exactly, whatever the frame length.
                    t = clip.Length;
                    state.IsPlaying = false;
                }
            }
            state.Time = t;
            clip.Sample(GameObject, t);
        }
    }

    public override void DescribeForDump(IDictionary<string, object?> fields)
    {
        for (int i = 0; i < _states.Count; i++)
        {
            if (!_states[i].IsPlaying) continue;
            fields["playing"] = _states[i].Name;
            return;
        }
    }
}
