namespace Ostrel.Engine;

/// <summary>One key of an animation state: at normalised time T the object shows these values.</summary>
public sealed class AnimationKey
{
    public float T { get; set; }
    public float Alpha { get; set; } = 1f;
    public float Scale { get; set; } = 1f;
    public float OffsetY { get; set; }
}

/// <summary>An event of a state: at normalised time T, the named method of the object's components is called.</summary>
public sealed class AnimationEvent
{
    public float T { get; set; } = 1f;
    public string Method { get; set; } = "";
}

public sealed class AnimationState
{
    public string Name { get; set; } = "";
    public float Duration { get; set; } = 1f;
    public bool Loop { get; set; }
    public List<AnimationKey> Keys { get; set; } = new();
    public List<AnimationEvent> Events { get; set; } = new();
}

/// <summary>
/// Plays keyed animation states on its object (alpha, scale, vertical offset) and raises their
/// events inside its per-frame update by calling the named method on the object's components.
/// </summary>
public sealed class Animator : Component
{
    private AnimationState? _current;
    private float _time; // seconds into the current state
    private System.Numerics.Vector2 _basePosition;
    private bool _baseKnown;

    public List<AnimationState> States { get; set; } = new();
    /// <summary>The state played when the object becomes live, if any.</summary>
    public string DefaultState { get; set; } = "";
    public float Speed { get; set; } = 1f;

    public AnimationState? CurrentState => _current;
    public float NormalizedTime => _current is null || _current.Duration <= 0 ? 1f : _time / _current.Duration;

    protected internal override void OnEnable()
    {
        if (_current is null && DefaultState.Length > 0) Play(DefaultState);
    }

    /// <summary>Shows the named state from normalised time t; layer -1 means the first layer holding it.</summary>
    public bool Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        var state = States.FirstOrDefault(s => s.Name == stateName);
        if (state is null) { EngineLog.Warning($"Animator: no state '{stateName}' on {Owner.Path}"); return false; }
        _current = state;
        _time = normalizedTime * state.Duration;
        return true;
    }

    /// <summary>Advances the current state by seconds (0 applies the pose at once) and raises crossed events.</summary>
    public void Advance(float seconds)
    {
        if (_current is null) return;
        var state = _current;
        float before = NormalizedTime;
        _time += seconds;
        int laps = 0;
        if (state.Loop && state.Duration > 0)
        {
            laps = (int)Math.Min(_time / state.Duration, 1000);
            _time %= state.Duration;
        }
        else _time = Math.Min(_time, state.Duration);
        float after = NormalizedTime;
        ApplyPose(after);
        if (seconds <= 0) return;
        if (laps == 0) { RaiseEvents(state, before, after); return; }
        // A looping state that wrapped raises the rest of this lap, every whole lap, then the start of the new one.
        RaiseEvents(state, before, 1f);
        for (int i = 1; i < laps; i++) RaiseEvents(state, 0f, 1f);
        RaiseEvents(state, 0f, after);
    }

    private void RaiseEvents(AnimationState state, float from, float to)
    {
        foreach (var ev in state.Events)
            if (ev.T > from && ev.T <= to) SendMessage(ev.Method);
    }

    protected internal override void OnFrame() => Advance(GameTime.DeltaTime * Speed);

    private void ApplyPose(float t)
    {
        var keys = _current!.Keys;
        if (keys.Count == 0) return;
        if (!_baseKnown) { _basePosition = Owner.Position; _baseKnown = true; }
        AnimationKey a = keys[0], b = keys[^1];
        for (int i = 0; i + 1 < keys.Count; i++)
            if (t >= keys[i].T && t <= keys[i + 1].T) { a = keys[i]; b = keys[i + 1]; break; }
        float u = b.T > a.T ? Math.Clamp((t - a.T) / (b.T - a.T), 0f, 1f) : 1f;
        Owner.Alpha = a.Alpha + (b.Alpha - a.Alpha) * u;
        Owner.Scale = a.Scale + (b.Scale - a.Scale) * u;
        Owner.Position = _basePosition + new System.Numerics.Vector2(0, a.OffsetY + (b.OffsetY - a.OffsetY) * u);
    }
}
