using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Encore.Engine.Responses;

/// <summary>
/// One configured call of a bound-response list: a method on a target (a component, a scene object or a
/// shared asset), with a fixed argument, the invocation's own argument, or none.
/// </summary>
public sealed class BoundCall
{
    public BoundCall(object target, MethodInfo method, BoundArgumentMode mode, object? argument = null)
    {
        Target = target;
        Method = method;
        Mode = mode;
        Argument = argument;
    }

    public object Target { get; }

    public MethodInfo Method { get; }

    public BoundArgumentMode Mode { get; }

    /// <summary>The fixed argument when <see cref="Mode"/> is <see cref="BoundArgumentMode.Fixed"/>.</summary>
    public object? Argument { get; }

    public BoundCall WithTarget(object target) => new(target, Method, Mode, Argument);

    public BoundCall WithArgument(object? argument) => new(Target, Method, Mode, argument);

    internal void Invoke(object? dynamicArgument)
    {
        object?[] args = Mode switch
        {
            BoundArgumentMode.None => Array.Empty<object?>(),
            BoundArgumentMode.Fixed => new[] { Argument },
            _ => new[] { dynamicArgument },
        };
        try
        {
            Method.Invoke(Target, args);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
        }
    }

    public override string ToString() => $"{Target}.{Method.Name}";
}

/// <summary>Where a bound call's argument comes from.</summary>
public enum BoundArgumentMode
{
    /// <summary>The method takes no argument.</summary>
    None,

    /// <summary>The argument configured with the call (string, bool, int, float or an object reference).</summary>
    Fixed,

    /// <summary>The argument the list is invoked with.</summary>
    Dynamic,
}
