using System.Collections;
using Encore.Engine.Scenes;
using Encore.Engine.Background;

namespace Encore.Engine.Routines;

/// <summary>
/// A running iterator owned by a component. Yield null for the next frame, a <see cref="WaitForEndOfFrame"/>,
/// a <see cref="WaitForSeconds"/>, a <see cref="WaitUntil"/>, an <see cref="IAsyncOperation"/>, another
/// <see cref="Routine"/>, or a nested iterator (run in place until it ends). A routine that is stopped (also by
/// its object being deactivated or destroyed) is disposed, so the <c>using</c> and <c>finally</c> blocks of its
/// iterators run.
/// </summary>
public sealed class Routine : IAsyncOperation
{
    internal readonly Stack<IEnumerator> Frames = new();

    internal Routine(Component owner, IEnumerator body, Action<Exception>? failed)
    {
        Owner = owner;
        Failed = failed;
        Frames.Push(body);
    }

    public Component Owner { get; }

    public bool IsRunning { get; internal set; } = true;

    /// <summary>True once the routine has ended, by finishing, failing or being stopped.</summary>
    public bool IsDone => !IsRunning;

    /// <summary>Told the exception that ended the routine, after it was logged and the routine released.</summary>
    internal Action<Exception>? Failed { get; }

    /// <summary>True while the scheduler runs the routine's code; a stop then waits for the step to return.</summary>
    internal bool IsStepping { get; set; }

    internal object? Wait { get; set; }

    internal long WaitFrame { get; set; }

    internal double ResumeAt { get; set; }
}
