namespace Encore.App.Tests.Download.Support;

/// <summary>Records what a batch tells its caller: the outcome, the percentages and the permission questions.</summary>
public sealed class BatchProbe
{
    private readonly Func<long, bool?> _answer;

    /// <param name="answer">The answer to a permission question given the total; null leaves it unanswered.</param>
    public BatchProbe(Func<long, bool?>? answer = null) => _answer = answer ?? (_ => true);

    public (bool Ok, bool Canceled)? Outcome { get; private set; }

    public int OutcomeCount { get; private set; }

    public List<int> Percentages { get; } = new();

    public List<long> Questions { get; } = new();

    /// <summary>The answer callback of the last question that was left unanswered.</summary>
    public Action<bool>? PendingAnswer { get; private set; }

    public bool Done => Outcome is not null;

    public void Completed(bool ok, bool canceled)
    {
        Outcome = (ok, canceled);
        OutcomeCount++;
    }

    public void Progress(int percentage) => Percentages.Add(percentage);

    public void BytesNeeded(long bytes, Action<bool> answer)
    {
        Questions.Add(bytes);
        var decision = _answer(bytes);
        if (decision is null) PendingAnswer = answer;
        else answer(decision.Value);
    }

    /// <summary>Starts a batch of <paramref name="jobs"/> on the fixture's caller component.</summary>
    public BatchProbe Run(DownloadFixture fixture, bool verified, params Job[] jobs)
    {
        fixture.Caller.StartRoutine(fixture.Manager.yieldBatch(jobs, verified, Completed, Progress, BytesNeeded));
        return this;
    }
}

/// <summary>Records a job's outcome and progress as the caller's callbacks receive them.</summary>
public sealed class JobProbe
{
    public List<bool> Results { get; } = new();

    public List<int> Percentages { get; } = new();

    public void Completed(bool ok) => Results.Add(ok);

    public void Progress(int percentage) => Percentages.Add(percentage);
}
