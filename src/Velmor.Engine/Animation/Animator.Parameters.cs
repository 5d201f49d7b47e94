using System.Numerics;
using System.Runtime.InteropServices;

namespace Velmor;

// Parameters, transitions and the controller that brings both.
public partial class Animator
{
    struct Parameter
    {
        public string Name;
        public AnimatorControllerParameterType Type;
        public float Float;
        public int Int;
        public bool Bool;
    }

    List<Parameter> parameters = new();
    AnimatorTransition[] transitions = [];
    AnimatorController? controller;

    /// <summary>
    /// The states, parameters and transitions this animator plays. Setting it replaces the states and transitions,
    /// sets every parameter to its default, and starts the default state when the animator is playing.
    /// </summary>
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            controller = value;
            states = value is null ? new() : new(value.States);
            defaultState = value?.DefaultState;
            transitions = value is null ? [] : value.Transitions.ToArray();
            parameters = new();
            if (value is not null)
                foreach (var p in value.Parameters) AddParameter(p);
            currentState = null;
            currentClip = null;
            targets = null;
            if (IsActiveAndEnabled && DefaultState is { } state) Play(state);
        }
    }

    public int ParameterCount => parameters.Count;

    public AnimatorControllerParameter[] Parameters =>
        parameters.Select(p => new AnimatorControllerParameter(p.Name, p.Type, p.Float, p.Int, p.Bool)).ToArray();

    public bool HasParameter(string name) => Find(name) >= 0;

    /// <summary>Adds a parameter with its default value, or resets an existing one of that name.</summary>
    public void AddParameter(AnimatorControllerParameter parameter)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter.Name);
        if (!Enum.IsDefined(parameter.Type)) throw new ArgumentOutOfRangeException(nameof(parameter), parameter.Type, "not a parameter type");
        var p = new Parameter { Name = parameter.Name, Type = parameter.Type, Float = parameter.DefaultFloat, Int = parameter.DefaultInt, Bool = parameter.DefaultBool };
        int i = Find(parameter.Name);
        if (i >= 0) parameters[i] = p;
        else parameters.Add(p);
    }

    public void AddParameter(string name, AnimatorControllerParameterType type) => AddParameter(new AnimatorControllerParameter(name, type));

    /// <summary>Adds a transition checked after those added before it; transitions from any state are checked first.</summary>
    public void AddTransition(AnimatorTransition transition)
    {
        ArgumentNullException.ThrowIfNull(transition);
        foreach (var c in transition.Conditions)
        {
            int i = Find(c.Parameter);
            if (i < 0) throw new ArgumentException($"the animator on \"{SceneObjectName}\" has no parameter \"{c.Parameter}\"", nameof(transition));
            if (!AnimatorController.Fits(c.Mode, parameters[i].Type))
                throw new ArgumentException($"{c.Mode} cannot test the {parameters[i].Type} parameter \"{c.Parameter}\"", nameof(transition));
        }
        transitions = [.. transitions, transition];
    }

    public AnimatorTransition[] Transitions => (AnimatorTransition[])transitions.Clone();

    public float GetFloat(string name) => Get(name, AnimatorControllerParameterType.Float, out int i) ? parameters[i].Float : 0f;
    public int GetInteger(string name) => Get(name, AnimatorControllerParameterType.Int, out int i) ? parameters[i].Int : 0;
    public bool GetBool(string name) => Get(name, AnimatorControllerParameterType.Bool, out int i) && parameters[i].Bool;
    /// <summary>Whether a trigger is set and waiting for a transition.</summary>
    public bool GetTrigger(string name) => Get(name, AnimatorControllerParameterType.Trigger, out int i) && parameters[i].Bool;

    public void SetFloat(string name, float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, $"parameter \"{name}\" must be a finite number");
        if (Get(name, AnimatorControllerParameterType.Float, out int i)) CollectionsMarshal.AsSpan(parameters)[i].Float = value;
    }

    public void SetInteger(string name, int value)
    {
        if (Get(name, AnimatorControllerParameterType.Int, out int i)) CollectionsMarshal.AsSpan(parameters)[i].Int = value;
    }

    public void SetBool(string name, bool value)
    {
        if (Get(name, AnimatorControllerParameterType.Bool, out int i)) CollectionsMarshal.AsSpan(parameters)[i].Bool = value;
    }

    public void SetTrigger(string name)
    {
        if (Get(name, AnimatorControllerParameterType.Trigger, out int i)) CollectionsMarshal.AsSpan(parameters)[i].Bool = true;
    }

    public void ResetTrigger(string name)
    {
        if (Get(name, AnimatorControllerParameterType.Trigger, out int i)) CollectionsMarshal.AsSpan(parameters)[i].Bool = false;
    }

    int Find(string name)
    {
        for (int i = 0; i < parameters.Count; i++)
            if (parameters[i].Name == name) return i;
        return -1;
    }

    /// <summary>A parameter of that name and kind; otherwise a warning, as a mistyped name in a script would deserve.</summary>
    bool Get(string name, AnimatorControllerParameterType type, out int index)
    {
        ArgumentNullException.ThrowIfNull(name);
        index = Find(name);
        if (index < 0)
        {
            EngineLog.LogWarning($"Animator on \"{SceneObjectName}\" has no parameter \"{name}\"");
            return false;
        }
        if (parameters[index].Type != type)
        {
            EngineLog.LogWarning($"Parameter \"{name}\" of the animator on \"{SceneObjectName}\" is a {parameters[index].Type}, not a {type}");
            return false;
        }
        return true;
    }

    /// <summary>Takes the first transition that may fire: those from any state first, then those from the current one.</summary>
    void TakeTransition()
    {
        if (transitions.Length == 0) return;
        for (int pass = 0; pass < 2; pass++)
        {
            foreach (var t in transitions)
            {
                if (pass == 0 ? t.From is not null : t.From is null || t.From != currentState) continue;
                if (pass == 0 && t.To == currentState && !t.CanTransitionToSelf) continue;
                if (t.ExitTime is { } exit && (currentClip is null || NormalizedTime < exit)) continue;
                if (!Holds(t)) continue;
                // A trigger is used up by the transition that tested it.
                foreach (var c in t.Conditions)
                {
                    int i = Find(c.Parameter);
                    if (parameters[i].Type == AnimatorControllerParameterType.Trigger) CollectionsMarshal.AsSpan(parameters)[i].Bool = false;
                }
                int state = FindState(t.To);
                if (state < 0)
                {
                    EngineLog.LogWarning($"Animator on \"{SceneObjectName}\" has no state \"{t.To}\" for a transition");
                    return;
                }
                StartState(t.To, states[state].Clip, 0);
                return;
            }
        }
    }

    bool Holds(AnimatorTransition t)
    {
        foreach (var c in t.Conditions)
        {
            int i = Find(c.Parameter);
            if (i < 0) return false;
            var p = parameters[i];
            bool ok = c.Mode switch
            {
                AnimatorConditionMode.If => p.Bool,
                AnimatorConditionMode.IfNot => !p.Bool,
                AnimatorConditionMode.Greater => p.Type == AnimatorControllerParameterType.Int ? p.Int > c.Threshold : p.Float > c.Threshold,
                AnimatorConditionMode.Less => p.Type == AnimatorControllerParameterType.Int ? p.Int < c.Threshold : p.Float < c.Threshold,
                AnimatorConditionMode.Equals => p.Int == (int)c.Threshold,
                AnimatorConditionMode.NotEqual => p.Int != (int)c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }
}

// The look-at pass: turns a head bone, or the object itself, towards a point by a weight.
public partial class Animator
{
    static readonly List<IAnimatorIKHandler> s_ikHandlers = new();

    float lookAtWeight;
    Vector3 lookAtPosition;
    [NonSerialized] Transform? lookTurned;
    [NonSerialized] Quaternion lookBefore, lookGiven;

    /// <summary>The transform the look-at pass turns; null turns the object about the vertical axis only.</summary>
    public Transform? HeadBone { get; set; }

    public float LookAtWeight => lookAtWeight;
    public Vector3 LookAtPosition => lookAtPosition;

    /// <summary>How far the look-at pass turns towards the look point: 0 not at all, 1 all the way. Kept until changed.</summary>
    public void SetLookAtWeight(float weight)
    {
        if (!float.IsFinite(weight)) throw new ArgumentOutOfRangeException(nameof(weight), weight, "the look-at weight must be a finite number");
        lookAtWeight = Math.Clamp(weight, 0f, 1f);
    }

    public void SetLookAtPosition(Vector3 lookAtPosition)
    {
        if (!float.IsFinite(lookAtPosition.X) || !float.IsFinite(lookAtPosition.Y) || !float.IsFinite(lookAtPosition.Z))
            throw new ArgumentOutOfRangeException(nameof(lookAtPosition), lookAtPosition, "the look-at point must be finite");
        this.lookAtPosition = lookAtPosition;
    }

    /// <summary>
    /// The turn of the last pass is taken back before the next step, so weights blend from the animated pose and do
    /// not pile up; when something else turned the transform since, its rotation is kept.
    /// </summary>
    void UndoLookAt()
    {
        if (lookTurned is { } t && t && t.LocalRotation == lookGiven) t.LocalRotation = lookBefore;
        lookTurned = null;
    }

    void LookAtPass()
    {
        SceneObject.GetComponents(s_ikHandlers);
        try
        {
            foreach (var h in s_ikHandlers)
            {
                if (h is Behaviour b && !b.IsActiveAndEnabled) continue;
                try { h.OnAnimatorIK(0); }
                catch (Exception e) { EngineLog.LogException(e, h as EngineObject); }
            }
        }
        finally { s_ikHandlers.Clear(); }
        if (!IsActiveAndEnabled || lookAtWeight <= 0f) return;

        var head = HeadBone is { } bone && bone ? bone : null;
        var turned = head ?? Transform;
        var direction = lookAtPosition - turned.Position;
        if (head is null) direction.Y = 0;
        if (direction.LengthSquared() < 1e-10f) return;
        var before = turned.LocalRotation;
        var look = Mathf.LookRotation(Vector3.Normalize(direction), Mathf.Up);
        turned.Rotation = Quaternion.Slerp(turned.Rotation, look, lookAtWeight);
        lookTurned = turned;
        lookBefore = before;
        lookGiven = turned.LocalRotation;
    }
}
