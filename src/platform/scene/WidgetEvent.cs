/*
 * Raises widget events to methods named in scene files and to delegates added in code. Invoke runs
 * the bindings first, in list order, then the listeners. Each binding finds its behaviour and
 * method by reflection at the moment of the call, so it follows the target's current components.
 * The generic event also passes its value, which a binding uses only when it has no fixed
 * argument.
 */
using System.Reflection;

namespace Tavrin.Platform;

/// <summary>One wiring of an event to a behaviour's operation, set in a scene file: target object, operation and an optional fixed argument.</summary>
public sealed class EventBinding
{
    public SceneObject? Target { get; internal set; }
    public string Operation { get; init; } = "";

    /// <summary>The behaviour type to call on, when the target has several with that operation.</summary>
    public string? Component { get; init; }

    /// <summary>
    /// May be null even when HasArgument is true; that flag, not this value, decides whether a
    /// fixed argument is passed.
    /// </summary>
    public object? Argument { get; init; }
    public bool HasArgument { get; init; }

    internal string TargetName { get; init; } = "";

    /// <summary>The behaviour and method this binding calls; null when the target has no such operation.</summary>
    internal (Behaviour Behaviour, MethodInfo Method)? Resolve(Type? valueType)
    {
        if (Target == null) return null;
        // The first behaviour with a fitting method wins, in component order.
        foreach (var c in Target.Components)
        {
            if (c is not Behaviour b) continue;
            if (Component != null && c.GetType().Name != Component) continue;
            var m = FindMethod(c.GetType(), Operation, HasArgument ? Argument?.GetType() : null, valueType, HasArgument);
            if (m != null) return (b, m);
        }
        return null;
    }

    /// <summary>
    /// Matches public instance methods by exact name. With a fixed argument the method must take
    /// one parameter that fits it; without one, it may take nothing or the event's value. Among
    /// overloads, the first that reflection returns is used.
    /// </summary>
    internal static MethodInfo? FindMethod(Type type, string name, Type? argumentType, Type? valueType, bool hasArgument)
    {
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != name) continue;
            var ps = m.GetParameters();
            if (hasArgument)
            {
                // A null argument fits only a parameter of reference type.
                if (ps.Length == 1 && (argumentType == null ? !ps[0].ParameterType.IsValueType : ArgumentFits(ps[0].ParameterType, argumentType))) return m;
            }
            else if (ps.Length == 0) return m;
            else if (ps.Length == 1 && valueType != null && ps[0].ParameterType.IsAssignableFrom(valueType)) return m;
        }
        return null;
    }

    /// <summary>
    /// Any two of the listed number types fit each other, because Call converts between them.
    /// </summary>
    static bool ArgumentFits(Type parameter, Type argument) =>
        parameter.IsAssignableFrom(argument) || (IsNumber(parameter) && IsNumber(argument));

    static bool IsNumber(Type t) => t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long);

    internal void Call(object? value, Type? valueType)
    {
        var resolved = Resolve(valueType);
        if (resolved == null)
        {
            Log.Error($"event wired to '{TargetName}.{Operation}' found no such operation");
            return;
        }
        var (behaviour, method) = resolved.Value;
        // Only an inactive object stops the call; a disabled behaviour on an active object is
        // still called.
        if (!behaviour.IsActiveAndEnabled && behaviour.SceneObject.ActiveInHierarchy == false) return;
        var ps = method.GetParameters();
        object?[]? args = null;
        if (ps.Length == 1)
        {
            object? a = HasArgument ? Argument : value;
            // Converts a fixed number to the parameter's type: an int 3 reaches a float parameter
            // as 3f, and a double 2.5 reaches an int as 2.
            if (a != null && !ps[0].ParameterType.IsInstanceOfType(a)) a = Convert.ChangeType(a, ps[0].ParameterType, System.Globalization.CultureInfo.InvariantCulture);
            args = new[] { a };
        }
        var engine = Engine.Current;
        // With an engine running, the method's own exception is unwrapped and reported, so later
        // bindings still run. Without one it goes on to the caller.
        try { method.Invoke(behaviour, args); }
        catch (TargetInvocationException e) when (engine != null) { engine.ReportError(e.InnerException ?? e, behaviour); }
    }

    internal EventBinding CopyWithTarget(SceneObject? target) =>
        new() { Target = target, Operation = Operation, Component = Component, Argument = Argument, HasArgument = HasArgument, TargetName = TargetName };
}

/// <summary>An event a widget raises (pressed, pointer down or up): bindings from the file and listeners added in code.</summary>
public class WidgetEvent
{
    readonly List<Action> listeners = new();

    public List<EventBinding> Bindings { get; internal set; } = new();

    public void AddListener(Action listener) => listeners.Add(listener);
    /// <summary>
    /// Removes one entry, so a listener added twice is still called once.
    /// </summary>
    public void RemoveListener(Action listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();
    public int ListenerCount => listeners.Count + Bindings.Count;

    public void Invoke()
    {
        // Copies are walked so that handlers may add or remove entries during the event; such
        // changes count from the next Invoke.
        foreach (var b in Bindings.ToArray()) b.Call(null, null);
        foreach (var l in listeners.ToArray()) l();
    }
}

/// <summary>An event that carries a value (a slider's new value); operations may take the value or nothing.</summary>
public class WidgetEvent<T>
{
    readonly List<Action<T>> listeners = new();

    public List<EventBinding> Bindings { get; internal set; } = new();

    public void AddListener(Action<T> listener) => listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();
    public int ListenerCount => listeners.Count + Bindings.Count;

    public void Invoke(T value)
    {
        // Passes the declared type T, not the value's runtime type, so a null value can still be
        // matched to a method.
        foreach (var b in Bindings.ToArray()) b.Call(value, typeof(T));
        foreach (var l in listeners.ToArray()) l(value);
    }
}
