namespace Kovra.Engine.Rendering;

/// <summary>
/// Named animation states and the triggers that switch between them. A state with a clip plays
/// it on the model part the clip names, at <see cref="speed"/> times the state's own speed: a
/// looping clip starts over, any other stops on its last key. Entering a state starts its clip
/// from the beginning; a state without a clip leaves the model as it stands.
/// </summary>
public sealed class Animator : Component
{
    public List<AnimatorState> states = new();
    public string defaultState = "";
    public float speed = 1f;

    private string? _current;
    private float _time;
    private bool _stopped;

    /// <summary>The state entered last, or the default one.</summary>
    public string currentState => _current ?? defaultState;

    /// <summary>Triggers fired so far, in order; a trigger without a state is kept but changes nothing.</summary>
    public List<string> firedTriggers { get; } = new();

    public void SetTrigger(string trigger)
    {
        firedTriggers.Add(trigger);
        foreach (var s in states)
            if (s.trigger == trigger) { Enter(s.name); return; }
    }

    public void Play(string stateName)
    {
        foreach (var s in states)
            if (s.name == stateName) { Enter(s.name); return; }
    }

    public bool HasState(string stateName) => states.Exists(s => s.name == stateName);

    /// <summary>Holds the model where it is until a state is entered again.</summary>
    public void StopPlayback() => _stopped = true;

    /// <summary>The current state on layer 0, the only layer; its time is in lengths of its clip (1 is the end of one run).</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        var clip = State()?.clip;
        float length = clip?.length ?? 0;
        return new AnimatorStateInfo(currentState, length > 0 ? _time / length : 0, length);
    }

    /// <summary>The clip of the current state, if it has one.</summary>
    public AnimatorClipInfo[] GetCurrentAnimatorClipInfo(int layerIndex)
        => State()?.clip is { } clip ? [new AnimatorClipInfo(clip, 1)] : [];

    private void Enter(string stateName)
    {
        _current = stateName;
        _time = 0;
        _stopped = false;
        Pose();
    }

    private AnimatorState? State()
    {
        var name = currentState;
        foreach (var s in states)
            if (s.name == name) return s;
        return null;
    }

    protected internal override void Update()
    {
        if (_stopped || State() is not { clip: { } clip } state) return;
        _time += Time.deltaTime * speed * state.speed;
        if (!state.loop) _time = Math.Clamp(_time, 0, clip.length);
        Pose();
    }

    private void Pose()
    {
        if (State() is not { clip: { } clip } state) return;
        var part = clip.path.Length == 0 ? transform : transform.Find(clip.path);
        if (part is null) return;
        float t = state.loop && clip.length > 0 ? _time % clip.length : _time;
        part.localEulerAngles = clip.EulerAt(t);
    }
}
