using System.ComponentModel;
using System.Diagnostics;

namespace Encore.Engine.Media;

/// <summary>
/// One run of ffmpeg or ffprobe with its arguments passed verbatim (never through a shell). Standard input and
/// output are pipes for raw frames; standard error is drained on its own so the program never blocks on it,
/// and its last lines are kept for error messages.
/// </summary>
public sealed class MediaProcess : IDisposable
{
    private const int KeptErrorLines = 20;

    private readonly Process _process;
    private readonly Queue<string> _errorTail = new();
    private readonly TaskCompletionSource _errorDrained = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private MediaProcess(Process process)
    {
        _process = process;
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) { _errorDrained.TrySetResult(); return; }
            lock (_errorTail)
            {
                _errorTail.Enqueue(e.Data);
                if (_errorTail.Count > KeptErrorLines) _errorTail.Dequeue();
            }
        };
        _process.BeginErrorReadLine();
    }

    /// <summary>Starts <paramref name="tool"/> with <paramref name="arguments"/>.</summary>
    /// <param name="tool">The program: a name looked up on PATH, or a path.</param>
    /// <param name="arguments">Its arguments, each passed as one word.</param>
    /// <param name="redirectInput">Give the program a standard-input pipe (for frames written to it).</param>
    /// <exception cref="MediaToolMissingException">The program is not installed or not at the given path.</exception>
    public static MediaProcess Start(string tool, IEnumerable<string> arguments, bool redirectInput = false)
    {
        var start = new ProcessStartInfo(tool)
        {
            UseShellExecute = false,
            RedirectStandardInput = redirectInput,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        try
        {
            var process = Process.Start(start) ?? throw new Win32Exception($"{tool} did not start");
            return new MediaProcess(process);
        }
        catch (Win32Exception e)
        {
            throw new MediaToolMissingException(tool, e);
        }
    }

    /// <summary>Runs a program to its end and returns its standard output as text.</summary>
    /// <exception cref="MediaToolMissingException">The program could not be started.</exception>
    /// <exception cref="MediaProcessException">It exited with a non-zero code.</exception>
    public static async Task<string> RunAsync(string tool, IEnumerable<string> arguments, CancellationToken cancel = default)
    {
        using var process = Start(tool, arguments);
        var output = await process.StandardOutput.ReadToEndAsync(cancel);
        await process.WaitForExitAsync(cancel);
        process.ThrowIfFailed();
        return output;
    }

    /// <summary>The program's standard input (frames go here when it was started with an input pipe).</summary>
    public Stream StandardInput => _process.StandardInput.BaseStream;

    /// <summary>The program's standard output as bytes.</summary>
    public Stream StandardOutputStream => _process.StandardOutput.BaseStream;

    public StreamReader StandardOutput => _process.StandardOutput;

    public string Tool => _process.StartInfo.FileName;

    /// <summary>The last lines the program wrote to standard error.</summary>
    public string ErrorTail
    {
        get
        {
            lock (_errorTail) return string.Join('\n', _errorTail);
        }
    }

    public int ExitCode => _process.ExitCode;

    /// <summary>Waits for the program to end and for its error output to be read.</summary>
    public async Task WaitForExitAsync(CancellationToken cancel = default)
    {
        await _process.WaitForExitAsync(cancel);
        await _errorDrained.Task.WaitAsync(cancel);
    }

    /// <summary>Waits for the program to end and for its error output to be read.</summary>
    public void WaitForExit()
    {
        _process.WaitForExit();
        _errorDrained.Task.Wait();
    }

    /// <exception cref="MediaProcessException">The program has exited with a non-zero code.</exception>
    public void ThrowIfFailed()
    {
        if (_process.ExitCode != 0) throw new MediaProcessException(Tool, _process.ExitCode, ErrorTail);
    }

    /// <summary>Ends the program and its children now.</summary>
    public void Kill()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // Exited between the check and the kill.
        }
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }
}
