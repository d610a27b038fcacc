/*
 * Checks the text that the file sink writes for log entries with and without an exception. One
 * test takes the whole path, from a routine that throws inside the engine to the lines on disk;
 * the other calls a Log directly. Both dispose the sink before they read the file back.
 */
using System.Collections;
using Encore.Engine.Logging;
using Encore.Engine.Scenes;
using Encore.Engine.Tests.Support;

namespace Encore.Engine.Tests.Logging;

public class FileLogTests
{
    private sealed class FailingRoutineOwner : Component
    {
        protected override void OnFirstFrame() => StartRoutine(FailOnSecondStep());

        private static IEnumerator FailOnSecondStep()
        {
            // Suspends the routine once, so the exception surfaces when the engine resumes it and
            // not during its first step.
            yield return null;
            throw new InvalidOperationException("the routine broke");
        }
    }

    [Fact]
    public void A_failing_routine_writes_one_line_with_its_stack_trace_to_the_log_file()
    {
        using var fixture = new EngineFixture();
        var path = Path.Combine(fixture.DataFolder, "encore.log");
        using (var file = new FileLogSink(path))
        {
            fixture.Runtime.Log.AddSink(file);
            fixture.Create("owner").AddComponent<FailingRoutineOwner>();
            // Three steps leave room for the first frame, the yield and the resume that throws.
            fixture.Host.Step(3);
            // The fixture outlives the sink, so the sink is detached before the inner using
            // disposes it.
            fixture.Runtime.Log.RemoveSink(file);
        }

        Assert.Contains("InvalidOperationException: the routine broke", fixture.Captured.Messages(LogLevel.Error));
        var lines = File.ReadAllLines(path);
        var at = Array.FindIndex(lines, l => l.EndsWith("[error] InvalidOperationException: the routine broke"));
        Assert.True(at >= 0, string.Join('\n', lines));
        // The details of an entry are the unbroken run of lines after it that start with four
        // spaces; the next unindented line ends them.
        var details = lines.Skip(at + 1).TakeWhile(l => l.StartsWith("    ")).ToArray();
        Assert.Contains(details, l => l.Contains("the routine broke"));
        // Requires a real stack frame that names the routine, not just the exception message
        // repeated.
        Assert.Contains(details, l => l.TrimStart().StartsWith("at ") && l.Contains(nameof(FailingRoutineOwner)) && l.Contains("FailOnSecondStep"));
    }

    [Fact]
    public void The_log_file_keeps_inner_exceptions_and_the_line_alone_when_there_is_no_exception()
    {
        var folder = Directory.CreateTempSubdirectory("encore-log-").FullName;
        try
        {
            var path = Path.Combine(folder, "encore.log");
            using (var file = new FileLogSink(path))
            {
                var log = new Log(file);
                log.Warning("plain");
                log.Error("wrapped", new IOException("outer", new FormatException("inner cause")));
            }

            var lines = File.ReadAllLines(path);
            Assert.EndsWith("[warning] plain", lines[0]);
            Assert.EndsWith("[error] wrapped", lines[1]);
            Assert.All(lines.Skip(2), l => Assert.StartsWith("    ", l));
            Assert.Contains(lines, l => l.Contains("System.IO.IOException: outer"));
            Assert.Contains(lines, l => l.Contains("System.FormatException: inner cause"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
