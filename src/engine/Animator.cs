namespace Whistlestop.Engine;

/// <summary>
/// Plays named states of a given length. While a state plays, its sampler is called with the state's time each
/// frame (content uses it to move or swap pictures); at the end its end event runs once.
/// </summary>
public sealed class Animator : Component
{
    public sealed class State(string name, float length)
    {
        public string Name { get; } = name;

        public float Length { get; } = length;

        public Action<float>? Sample { get; set; }

        public Action? EndEvent { get; set; }
    }

    private readonly Dictionary<string, State> states = new();

    public float Speed { get; set; } = 1f;

    public State? Current { get; private set; }

    public float StateTime { get; private set; }

    public bool IsPlaying => Current != null;

    public State AddState(string name, float length, Action<float>? sample = null, Action? endEvent = null)
    {
        var s = new State(name, length) { Sample = sample, EndEvent = endEvent };
        states[name] = s;
        return s;
    }

    public bool HasState(string name) => states.ContainsKey(name);

    public void Play(string name)
    {
        if (!states.TryGetValue(name, out var s))
        {
            Debug.LogWarning($"Animator on {GameObject.Name} has no state \"{name}\".");
            return;
        }
        Current = s;
        StateTime = 0f;
        s.Sample?.Invoke(0f);
    }

    public void Stop() => Current = null;

    protected internal override void Update()
    {
        var s = Current;
        if (s == null) return;
        StateTime += Time.DeltaTime * Speed;
        if (StateTime < s.Length)
        {
            s.Sample?.Invoke(StateTime);
            return;
        }
        s.Sample?.Invoke(s.Length);
        Current = null;
        s.EndEvent?.Invoke();
    }
}
