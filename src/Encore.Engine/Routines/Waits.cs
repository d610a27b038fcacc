namespace Encore.Engine.Routines;

/// <summary>Yield this to resume at the end of the current frame, after rendering.</summary>
public sealed class WaitForEndOfFrame
{
    public WaitForEndOfFrame()
    {
    }

    /// <param name="afterOthers">
    /// Resume after every routine whose end-of-frame wait is a plain one, whenever they were started: a routine that
    /// watches the work of others sees what they did at the end of this frame, not one frame late.
    /// </param>
    public WaitForEndOfFrame(bool afterOthers) => AfterOthers = afterOthers;

    /// <summary>Whether the routine resumes in the second end-of-frame round, after the plain waits.</summary>
    public bool AfterOthers { get; }
}

/// <summary>Yield this to resume once the given seconds of game time have passed.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(double seconds) => Seconds = seconds;

    public double Seconds { get; }
}

/// <summary>Yield this to resume on the first frame its condition holds.</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) => Condition = condition;

    public Func<bool> Condition { get; }
}
