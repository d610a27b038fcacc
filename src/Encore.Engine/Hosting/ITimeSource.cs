namespace Encore.Engine.Hosting;

/// <summary>Where a host reads real time from.</summary>
public interface ITimeSource
{
    /// <summary>Seconds since the source started.</summary>
    double Seconds { get; }

    /// <summary>Seconds that passed since the last call: the length of the frame about to run, before the clamp.</summary>
    double TakeElapsed();
}
