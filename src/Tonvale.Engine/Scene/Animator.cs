namespace Tonvale.Engine.Scene;

/// <summary>
/// Plays named states and fires named triggers. A trigger moves to the state registered for it
/// (or to a state of the same name); visual components read <see cref="State"/> and
/// <see cref="StateTime"/> to animate.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, string> _transitions = new();
    private readonly Dictionary<string, float> _durations = new();

    /// <summary>The state a finished timed state falls back to.</summary>
    public string IdleState { get; set; } = "Idle";
    public string State { get; private set; } = "Idle";

    /// <summary>Game seconds since the current state began.</summary>
    public float StateTime { get; private set; }

    /// <summary>Raised with the trigger's name whenever one fires.</summary>
    public event Action<string>? TriggerFired;

    /// <summary>A trigger leads to this state; a positive duration returns to idle after it.</summary>
    public void AddTrigger(string trigger, string state, float duration = 0f)
    {
        _transitions[trigger] = state;
        if (duration > 0) _durations[state] = duration;
    }

    public void Play(string state)
    {
        State = state;
        StateTime = 0f;
    }

    public void SetTrigger(string trigger)
    {
        Play(_transitions.TryGetValue(trigger, out var state) ? state : trigger);
        TriggerFired?.Invoke(trigger);
    }

    protected internal override void Update()
    {
        StateTime += Clock.DeltaTime;
        if (_durations.TryGetValue(State, out var d) && StateTime >= d) Play(IdleState);
    }
}
