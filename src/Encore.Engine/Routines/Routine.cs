using System.Collections;
using Encore.Engine.Scenes;

namespace Encore.Engine.Routines;

/// <summary>
/// A running iterator owned by a component. Yield null for the next frame, a <see cref="WaitForEndOfFrame"/>,
/// a <see cref="WaitForSeconds"/>, a <see cref="WaitUntil"/>, an <see cref="IAsyncOperation"/>, another
/// <see cref="Routine"/>, or a nested iterator (run in place until it ends).
/// </summary>
public sealed class Routine : IAsyncOperation
{
    internal readonly Stack<IEnumerator> Frames = new();

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Frames.Push(body);
    }

    public Component Owner { get; }

    public bool IsRunning { get; internal set; } = true;

    /// <summary>True once the routine has ended, by finishing, failing or being stopped.</summary>
    public bool IsDone => !IsRunning;

    internal object? Wait { get; set; }

    internal long WaitFrame { get; set; }

    internal double ResumeAt { get; set; }
}
