/*
 * Tests the log file's format and its behaviour when the disk is full. An entry is one line,
 * followed by indented lines for the exception if there is one, so a reader can tell where the
 * next entry starts. The first class reads real files after closing the sink; the second gives the
 * sink a failing stream and a writer for complaints, and checks that logging never throws,
 * complains once per spell and later reports the number of lost lines.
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
        /// <summary>
        /// The routine starts in the first frame and throws only after its first yield, so the
        /// exception arises while the engine is stepping it, not in this call.
        /// </summary>
        protected override void OnFirstFrame() => StartRoutine(FailOnSecondStep());

        private static IEnumerator FailOnSecondStep()
        {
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
            // Three frames leave room for the first one to start the routine and a later one to
            // resume it into the exception.
            fixture.Host.Step(3);
            // The sink is detached before the using block closes it, so the runtime, which lives
            // on until the end of the test, does not write to a closed file.
            fixture.Runtime.Log.RemoveSink(file);
        }

        Assert.Contains("InvalidOperationException: the routine broke", fixture.Captured.Messages(LogLevel.Error));
        var lines = File.ReadAllLines(path);
        var at = Array.FindIndex(lines, l => l.EndsWith("[error] InvalidOperationException: the routine broke"));
        Assert.True(at >= 0, string.Join('\n', lines));
        // The details are the unbroken run of lines indented by four spaces; the next entry begins
        // at the margin and ends the run.
        var details = lines.Skip(at + 1).TakeWhile(l => l.StartsWith("    ")).ToArray();
        Assert.Contains(details, l => l.Contains("the routine broke"));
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
            // The error directly follows the warning, which proves that an entry without an
            // exception adds no detail lines.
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

public class FileLogOnAFullDiskTests
{
    // A file whose writes fail with the disk-full error while Full is set.
    private sealed class FillingStream : MemoryStream
    {
        public bool Full { get; set; }

        /// <summary>
        /// The failure comes before the base call, so a refused line leaves no bytes in the stream.
        /// Only writes through this span overload are refused.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            if (Full) throw new IOException("No space left on device");
            base.Write(buffer);
        }
    }

    [Fact]
    public void On_a_full_disk_the_sink_never_throws_says_so_once_and_drops_lines()
    {
        var complaints = new StringWriter();
        // Linux provides this device, which refuses every write as if the disk were full. A buffer
        // size of 0 turns off the stream's own buffering, so the error appears at the write
        // itself.
        using var file = new FileStream("/dev/full", FileMode.Open, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
        var sink = new FileLogSink(file, "/dev/full", complaints);
        var log = new Log(sink);

        log.Info("one");
        log.Error("two", new InvalidOperationException("boom"));
        log.Warning("three");
        sink.Dispose();

        var said = complaints.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Three refused entries and the dispose together produce a single complaint.
        var line = Assert.Single(said);
        Assert.StartsWith("[warning] The log file /dev/full cannot be written (", line);
        Assert.EndsWith("; its lines are dropped until it can be", line.TrimEnd());
    }

    [Fact]
    public void Once_writes_succeed_again_the_file_says_how_many_lines_were_dropped_and_goes_on()
    {
        var complaints = new StringWriter();
        var file = new FillingStream();
        // The sink is never disposed here, yet the bytes are read below, so each entry must reach
        // the stream by the time its log call returns.
        var log = new Log(new FileLogSink(file, "encore.log", complaints));

        log.Info("kept before");
        file.Full = true;
        log.Info("lost 1");
        log.Info("lost 2");
        file.Full = false;
        // The first write that succeeds brings the count with it: two lines were lost, so the file
        // gets the warning about 2 and then this entry, three lines in all.
        log.Info("kept after");

        var lines = System.Text.Encoding.UTF8.GetString(file.ToArray()).Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3, lines.Length);
        Assert.EndsWith("[info] kept before", lines[0]);
        Assert.EndsWith("[warning] 2 log lines were dropped while the log file could not be written", lines[1]);
        Assert.EndsWith("[info] kept after", lines[2]);
        Assert.Single(complaints.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));

        // A second spell of a full disk is said again.
        file.Full = true;
        // The successful write in between re-arms the complaint, so the total goes from one to
        // two.
        log.Info("lost 3");
        Assert.Equal(2, complaints.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }
}
