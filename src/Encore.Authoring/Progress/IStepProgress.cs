namespace Encore.Authoring.Progress;

/// <summary>Where a long step (encoding frames, uploading files) reports how far it is.</summary>
public interface IStepProgress
{
    /// <summary>Starts a step of <paramref name="total"/> units; dispose it when the step ends.</summary>
    IProgressStep Start(string description, long total);
}

/// <summary>One running step; <see cref="Advance"/> may be called from several threads.</summary>
public interface IProgressStep : IDisposable
{
    void Advance(long units = 1);
}

/// <summary>Progress that is not shown: the output is no terminal, or the caller is a test or a library user.</summary>
public sealed class NoProgress : IStepProgress, IProgressStep
{
    public static readonly NoProgress Instance = new();

    private NoProgress()
    {
    }

    public IProgressStep Start(string description, long total) => this;

    public void Advance(long units = 1)
    {
    }

    public void Dispose()
    {
    }
}
