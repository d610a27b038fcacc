using System.Diagnostics;
using Xunit;

namespace Encore.TestKit;

/// <summary>
/// A real file system of its own for one test: a small tmpfs mounted on a fresh folder (or a given one), which
/// <see cref="Fill"/> takes to its last byte, so writes fail as on a full disk. Mounting needs root, as CI runs;
/// <see cref="WhyNot"/> says when it is not possible here, and <see cref="SmallDiskFactAttribute"/> skips the test
/// then, saying so.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    private static readonly Lazy<string?> Unavailable = new(() =>
    {
        try
        {
            using var probe = new SmallDisk(kilobytes: 64);
            return null;
        }
        catch (InvalidOperationException e)
        {
            return e.Message;
        }
    });

    private readonly bool _ownsFolder;

    /// <param name="mountPoint">The folder to mount on, made when missing; a new temporary folder when null.</param>
    public SmallDisk(string? mountPoint = null, int kilobytes = 2048)
    {
        _ownsFolder = mountPoint is null;
        Folder = mountPoint ?? Directory.CreateTempSubdirectory("encore-disk-").FullName;
        Directory.CreateDirectory(Folder);
        var (code, output) = Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", Folder);
        if (code != 0)
        {
            if (_ownsFolder) Directory.Delete(Folder);
            throw new InvalidOperationException($"Could not mount a tmpfs on {Folder} (tests of a full disk need root): {output}");
        }
    }

    /// <summary>Why no small disk can be mounted here, or null when one can.</summary>
    public static string? WhyNot => Unavailable.Value;

    /// <summary>Where the small file system is mounted.</summary>
    public string Folder { get; }

    private string Filler => Path.Combine(Folder, "filler");

    /// <summary>Writes a filler file until no byte is left.</summary>
    public void Fill()
    {
        var block = new byte[4096];
        using var filler = new FileStream(Filler, FileMode.Append, FileAccess.Write, FileShare.None, 1);
        try
        {
            while (true)
            {
                filler.Write(block);
                filler.Flush();
            }
        }
        catch (IOException)
        {
            // No space left on device: that is the point.
        }
    }

    /// <summary>Removes the filler, so writes succeed again.</summary>
    public void Free() => File.Delete(Filler);

    public void Dispose()
    {
        // Lazily: a store still open on it (or a child process) is closed by its owner afterwards.
        Run("umount", "-l", Folder);
        if (_ownsFolder) Directory.Delete(Folder, recursive: true);
    }

    private static (int Code, string Output) Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        try
        {
            using var process = Process.Start(start)!;
            var output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
            process.WaitForExit();
            return (process.ExitCode, output.Trim());
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, e.Message);
        }
    }
}

/// <summary>A test that needs a <see cref="SmallDisk"/>: skipped, saying why, where none can be mounted.</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        if (SmallDisk.WhyNot is { } reason) Skip = "No small disk can be mounted here, so this full-disk case is not run: " + reason;
    }
}
