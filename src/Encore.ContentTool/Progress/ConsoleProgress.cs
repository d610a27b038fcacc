using Encore.Authoring.Progress;
using Spectre.Console;

namespace Encore.ContentTool.Progress;

/// <summary>
/// Progress bars with the time left, drawn on the error stream while it is a terminal; when it is not (a pipe,
/// a log file, a test) nothing is drawn, so the output holds only the tool's result lines.
/// </summary>
public sealed class ConsoleProgress : IStepProgress
{
    private readonly ProgressContext _context;

    private ConsoleProgress(ProgressContext context) => _context = context;

    /// <summary>Whether bars are drawn: the error stream is a terminal.</summary>
    public static bool IsShown => !Console.IsErrorRedirected;

    /// <summary>Runs <paramref name="work"/> with bars when <see cref="IsShown"/>, with <see cref="NoProgress"/> otherwise.</summary>
    public static T Run<T>(Func<IStepProgress, T> work)
    {
        if (!IsShown) return work(NoProgress.Instance);
        var console = AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(Console.Error) });
        return console.Progress()
            .AutoClear(false)
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new RemainingTimeColumn(), new SpinnerColumn())
            .Start(context => work(new ConsoleProgress(context)));
    }

    public IProgressStep Start(string description, long total) => new Step(_context.AddTask(Markup.Escape(description), maxValue: Math.Max(1, total)));

    private sealed class Step(ProgressTask task) : IProgressStep
    {
        public void Advance(long units = 1) => task.Increment(units);

        public void Dispose() => task.StopTask();
    }
}
