using System.Diagnostics;

namespace Encore.App.Tests.Download.Support;

/// <summary>
/// A real file system of its own for one test: a small tmpfs mounted on a fresh folder, which <see cref="Fill"/>
/// takes to its last byte, so writes fail as on a full disk. Mounting needs root, as the test machines run.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    private const int Kilobytes = 2048;

    private readonly bool _ownsFolder;

    /// <param name="mountPoint">The folder to mount on, made when missing; a new temporary folder when null.</param>
    public SmallDisk(string? mountPoint = null)
    {
        _ownsFolder = mountPoint is null;
        Folder = mountPoint ?? Directory.CreateTempSubdirectory("encore-disk-").FullName;
        Directory.CreateDirectory(Folder);
        var (code, output) = Run("mount", "-t", "tmpfs", "-o", $"size={Kilobytes}k", "tmpfs", Folder);
        if (code != 0)
        {
            if (_ownsFolder) Directory.Delete(Folder);
            throw new InvalidOperationException($"Could not mount a tmpfs on {Folder} (tests of a full disk need root): {output}");
        }
    }

    /// <summary>Where the small file system is mounted.</summary>
    public string Folder { get; }

    /// <summary>Writes a filler file until no byte is left.</summary>
    public void Fill()
    {
        var block = new byte[4096];
        using var filler = new FileStream(Path.Combine(Folder, "filler"), FileMode.Append, FileAccess.Write, FileShare.None, 1);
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

    public void Dispose()
    {
        // Lazily: a store still open on it is closed by its own fixture afterwards.
        Run("umount", "-l", Folder);
        if (_ownsFolder) Directory.Delete(Folder, recursive: true);
    }

    private static (int Code, string Output) Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output.Trim());
    }
}
