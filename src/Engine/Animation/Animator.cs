using System.Text.Json;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Running;
using Fernwhistle.Engine.Skeletal;

namespace Fernwhistle.Engine.Animation;

/// <summary>
/// A state machine of named states driven by parameters: each state lasts its length (looping or
/// holding at its end), and a transition moves to another state when its condition holds (a trigger
/// that was set, a bool that is true, a number above or below a threshold) or, without a condition, when
/// the state ended. Entering a state plays the animation of that name on the object's skeleton, if it has one.
/// The controller is JSON: <c>{"start":"idle","states":{"idle":{"length":1,"loop":true}},
/// "transitions":[{"from":"idle","to":"run","when":"speed","above":0.1}]}</c> ("when" with "is" for a bool,
/// "above" or "below" for a number, alone for a trigger; "from":"any" for every state).
/// </summary>
public sealed class Animator : Component
{
    [TemplateField] private string? controllerJson;
    [TemplateField] private float speed = 1f;

    private readonly Dictionary<string, float> numbers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    private readonly HashSet<string> triggers = new(StringComparer.Ordinal);
    private Dictionary<string, (float Length, bool Loop)> states = [];
    private List<Transition> transitions = [];

    /// <summary>The controller's JSON text; setting it starts the machine anew in its start state.</summary>
    public string? ControllerJson
    {
        get => controllerJson;
        set
        {
            controllerJson = value;
            Load();
        }
    }

    public float Speed
    {
        get => speed;
        set => speed = value;
    }

    public string? CurrentState { get; private set; }

    /// <summary>Seconds spent in the current state.</summary>
    public float StateTime { get; private set; }

    /// <summary>The current state's time over its length: 1 at its first end, above 1 while it loops on.</summary>
    public float NormalizedTime => CurrentState is { } s && states[s].Length > 0f ? StateTime / states[s].Length : 0f;

    public Action<string>? StateEntered { get; set; }

    public void SetTrigger(string name) => triggers.Add(name);

    public void ResetTrigger(string name) => triggers.Remove(name);

    public void SetBool(string name, bool value) => bools[name] = value;

    public bool GetBool(string name) => bools.GetValueOrDefault(name);

    public void SetFloat(string name, float value) => numbers[name] = value;

    public float GetFloat(string name) => numbers.GetValueOrDefault(name);

    public void SetInteger(string name, int value) => numbers[name] = value;

    public int GetInteger(string name) => (int)numbers.GetValueOrDefault(name);

    /// <summary>Enters the state at once.</summary>
    public void Play(string state)
    {
        if (!states.ContainsKey(state))
        {
            throw new ArgumentException($"The animator on \"{Name}\" has no state \"{state}\"; it has {string.Join(", ", states.Keys)}.", nameof(state));
        }

        CurrentState = state;
        StateTime = 0f;
        if (GetComponent<SkeletonAnimation>() is { SkeletonJson: not null } skeleton && skeleton.Skeleton.Data.FindAnimation(state) is not null)
        {
            skeleton.AnimationState.SetAnimation(0, state, states[state].Loop);
        }

        StateEntered?.Invoke(state);
    }

    /// <summary>Advances the current state by <paramref name="delta"/> seconds and takes the first transition that applies.</summary>
    public void Step(float delta)
    {
        if (CurrentState is null)
        {
            return;
        }

        StateTime += delta * speed;
        foreach (var transition in transitions)
        {
            if ((transition.From == CurrentState || transition.From == "any") && transition.To != CurrentState && Holds(transition))
            {
                if (transition.When is { } parameter && transition.IsTrigger)
                {
                    triggers.Remove(parameter);
                }

                Play(transition.To);
                return;
            }
        }
    }

    protected internal override void OnUpdate()
    {
        Step(World.Time.DeltaTime);
        World.Frames.RequestNextFrame();
    }

    private bool Holds(Transition t)
    {
        if (t.When is not { } parameter)
        {
            var (length, loop) = states[CurrentState!];
            return !loop && StateTime >= length;
        }

        if (t.Is is { } wanted)
        {
            return GetBool(parameter) == wanted;
        }

        if (t.Above is { } above)
        {
            return GetFloat(parameter) > above;
        }

        if (t.Below is { } below)
        {
            return GetFloat(parameter) < below;
        }

        return triggers.Contains(parameter);
    }

    private void Load()
    {
        states = [];
        transitions = [];
        CurrentState = null;
        if (controllerJson is null)
        {
            return;
        }

        using var document = JsonDocument.Parse(controllerJson);
        var root = document.RootElement;
        foreach (var state in root.GetProperty("states").EnumerateObject())
        {
            var length = state.Value.TryGetProperty("length", out var l) ? l.GetSingle() : 1f;
            var loop = state.Value.TryGetProperty("loop", out var lp) && lp.GetBoolean();
            states[state.Name] = (length, loop);
        }

        if (root.TryGetProperty("transitions", out var list))
        {
            foreach (var t in list.EnumerateArray())
            {
                var transition = new Transition(
                    t.GetProperty("from").GetString()!, t.GetProperty("to").GetString()!,
                    t.TryGetProperty("when", out var w) ? w.GetString() : null,
                    t.TryGetProperty("is", out var b) ? b.GetBoolean() : null,
                    t.TryGetProperty("above", out var a) ? a.GetSingle() : null,
                    t.TryGetProperty("below", out var be) ? be.GetSingle() : null);
                if (!states.ContainsKey(transition.To) || (transition.From != "any" && !states.ContainsKey(transition.From)))
                {
                    throw new FormatException($"A transition of the animator on \"{Name}\" joins unknown states: {transition.From} to {transition.To}.");
                }

                transitions.Add(transition);
            }
        }

        var start = root.TryGetProperty("start", out var s) ? s.GetString() : states.Keys.FirstOrDefault();
        if (start is not null)
        {
            Play(start);
        }
    }

    private sealed record Transition(string From, string To, string? When, bool? Is, float? Above, float? Below)
    {
        public bool IsTrigger => When is not null && Is is null && Above is null && Below is null;
    }
}
