using System.Reflection;
using Encore.Engine.Scenes;

namespace Encore.Engine.Animation;

/// <summary>
/// Drives one <see cref="AnimationController"/> on its scene object: keeps the parameter values and each
/// layer's state, moves them on once per frame by game time times <see cref="speed"/>, takes transitions,
/// writes the clips' curves and calls the clips' events. Triggers stay set until a transition uses them or
/// they are reset.
/// </summary>
public sealed class Animator : Component
{
    public AnimationController? controller;

    /// <summary>Playback speed of every layer; 0 pauses.</summary>
    public float speed = 1f;

    /// <summary>Whether states and parameters survive the animator being disabled; by default it starts afresh when enabled again.</summary>
    public bool keepStateOnDisable;

    private AnimationController? _built;
    private AnimatorParameterValues? _values;
    private LayerPlayback[] _layers = Array.Empty<LayerPlayback>();
    private readonly Dictionary<AnimationCurve, PropertyBinding?> _bindings = new(ReferenceEqualityComparer.Instance);

    /// <summary>Sets a trigger; it stays set until a transition consumes it or <see cref="ResetTrigger"/>.</summary>
    public void SetTrigger(string name) => SetSlot(name, AnimatorParameterType.Trigger, s => s.Bool = true);

    public void ResetTrigger(string name) => SetSlot(name, AnimatorParameterType.Trigger, s => s.Bool = false);

    /// <summary>Whether a trigger is set and not yet consumed.</summary>
    public bool IsTriggerSet(string name) => Slot(name, AnimatorParameterType.Trigger)?.Bool ?? false;

    public void SetBool(string name, bool value) => SetSlot(name, AnimatorParameterType.Bool, s => s.Bool = value);

    public bool GetBool(string name) => Slot(name, AnimatorParameterType.Bool)?.Bool ?? false;

    public void SetInteger(string name, int value) => SetSlot(name, AnimatorParameterType.Int, s => s.Int = value);

    public int GetInteger(string name) => Slot(name, AnimatorParameterType.Int)?.Int ?? 0;

    public void SetFloat(string name, float value) => SetSlot(name, AnimatorParameterType.Float, s => s.Float = value);

    public float GetFloat(string name) => Slot(name, AnimatorParameterType.Float)?.Float ?? 0;

    /// <summary>Starts the state on the first layer that has it, from its beginning.</summary>
    public void Play(string stateName) => Play(stateName, -1, 0f);

    /// <summary>
    /// Jumps to <paramref name="stateName"/> on <paramref name="layer"/> (-1: the first layer that has it) at
    /// <paramref name="normalizedTime"/> (0 = start, 1 = one pass); its curves are written at once.
    /// </summary>
    public void Play(string stateName, int layer, float normalizedTime)
    {
        if (!EnsureBuilt()) return;
        var index = layer >= 0 ? layer : Array.FindIndex(_layers, l => l.Layer.FindState(stateName) is not null);
        var state = index >= 0 && index < _layers.Length ? _layers[index].Layer.FindState(stateName) : null;
        if (state is null)
        {
            Runtime.Log.Warning($"Animator on '{Name}': no state '{stateName}'" + (layer >= 0 ? $" on layer {layer}" : ""));
            return;
        }
        _layers[index].Enter(state, normalizedTime);
        Sample(_layers[index]);
    }

    /// <summary>The state a layer is in and how far through it.</summary>
    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        if (!EnsureBuilt() || layer < 0 || layer >= _layers.Length)
            throw new ArgumentOutOfRangeException(nameof(layer), $"Animator on '{Name}' has no layer {layer}");
        var playback = _layers[layer];
        return new AnimatorStateInfo(playback.State.name, playback.NormalizedTime, playback.State.Length);
    }

    protected override void OnEnabled() => EnsureBuilt();

    protected override void OnDisabled()
    {
        if (!keepStateOnDisable) _built = null;
    }

    protected override void OnUpdate()
    {
        if (!EnsureBuilt()) return;
        var seconds = Runtime.Clock.DeltaTime * speed;
        foreach (var layer in _layers)
        {
            if (layer.FindTransition(_values!) is { } transition)
            {
                _values!.Consume(transition);
                layer.Enter(layer.Layer.FindState(transition.to)!, transition.offset);
            }
            var entries = layer.Entries;
            foreach (var e in layer.Advance(seconds))
            {
                Dispatch(e);
                if (layer.Entries != entries || IsDestroyed) break;
            }
            if (IsDestroyed) return;
            Sample(layer);
        }
    }

    private bool EnsureBuilt()
    {
        if (controller is null) return false;
        if (ReferenceEquals(controller, _built)) return true;
        _built = controller;
        _values = new AnimatorParameterValues(controller);
        _layers = controller.layers.Select(l => new LayerPlayback(l)).ToArray();
        _bindings.Clear();
        return true;
    }

    private void Sample(LayerPlayback layer)
    {
        if (layer.State.clip is not { } clip) return;
        var time = layer.SampleTime(clip);
        foreach (var curve in clip.curves)
            Binding(curve)?.Set(curve.Evaluate(time));
    }

    private PropertyBinding? Binding(AnimationCurve curve)
    {
        if (_bindings.TryGetValue(curve, out var binding)) return binding;
        binding = PropertyBinding.Resolve(SceneObject, curve, out var problem);
        if (binding is null) Runtime.Log.Warning($"Animator on '{Name}': curve {curve.component}.{curve.property} not bound: {problem}");
        _bindings[curve] = binding;
        return binding;
    }

    // Like a message to the object: every component with a matching method receives the event.
    private void Dispatch(AnimationEvent e)
    {
        var (argumentType, argument) = e.Argument;
        var received = false;
        foreach (var component in SceneObject.Components.ToArray())
        {
            var method = FindReceiver(component.GetType(), e.function, argumentType);
            if (method is null) continue;
            received = true;
            try
            {
                method.Invoke(component, argumentType is null ? null : new[] { argument });
            }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                Runtime.Log.Error($"{ex.InnerException.GetType().Name} in animation event '{e.function}' of {component}: {ex.InnerException.Message}", ex.InnerException);
            }
        }
        if (!received) Runtime.Log.Error($"Animation event '{e.function}' on '{Name}' has no receiver");
    }

    private static MethodInfo? FindReceiver(Type type, string name, Type? argumentType) =>
        type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .FirstOrDefault(m => m.Name == name && (argumentType is null
                ? m.GetParameters().Length == 0
                : m.GetParameters() is [var p] && p.ParameterType == argumentType));

    private AnimatorParameterValues.Slot? Slot(string name, AnimatorParameterType type)
    {
        if (!EnsureBuilt()) return null;
        if (_values!.TryGet(name, type, out var slot)) return slot;
        Runtime.Log.Warning(_values.Exists(name)
            ? $"Animator on '{Name}': parameter '{name}' is not a {type}"
            : $"Animator on '{Name}': parameter '{name}' does not exist");
        return null;
    }

    private void SetSlot(string name, AnimatorParameterType type, Action<AnimatorParameterValues.Slot> set)
    {
        if (Slot(name, type) is { } slot) set(slot);
    }
}

/// <summary>The state a layer is in, how far through it (1 = one pass) and one pass's length in seconds.</summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length);
