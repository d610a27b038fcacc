namespace Encore.Engine.Hosting;

/// <summary>Time that moves only when told to: headless runs and tests advance it, so they repeat exactly.</summary>
public sealed class ManualTimeSource : ITimeSource
{
    private double _elapsed;

    public double Seconds { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), "Time does not go back.");
        Seconds += seconds;
        _elapsed += seconds;
    }

    public double TakeElapsed()
    {
        var elapsed = _elapsed;
        _elapsed = 0;
        return elapsed;
    }
}
