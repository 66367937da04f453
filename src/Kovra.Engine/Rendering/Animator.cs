namespace Kovra.Engine.Rendering;

/// <summary>
/// Named animation states and the triggers that switch between them. It keeps the state machine's
/// data and the current state; moving the model is left to whoever plays the clips.
/// </summary>
public sealed class Animator : Component
{
    public List<AnimatorState> states = new();
    public string defaultState = "";
    public float speed = 1f;

    private string? _current;

    /// <summary>The state entered last, or the default one.</summary>
    public string currentState => _current ?? defaultState;

    /// <summary>Triggers fired so far, in order; a trigger without a state is kept but changes nothing.</summary>
    public List<string> firedTriggers { get; } = new();

    public void SetTrigger(string trigger)
    {
        firedTriggers.Add(trigger);
        foreach (var s in states)
            if (s.trigger == trigger) { _current = s.name; return; }
    }

    public void Play(string stateName)
    {
        foreach (var s in states)
            if (s.name == stateName) { _current = s.name; return; }
    }

    public bool HasState(string stateName) => states.Exists(s => s.name == stateName);

    internal override bool HasUpdate => false;
}
