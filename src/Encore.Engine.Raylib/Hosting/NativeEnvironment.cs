using System.Runtime.InteropServices;

namespace Encore.Engine.Windowing.Hosting;

/// <summary>
/// The C library's environment, which native libraries (ALSA, Mesa) read. Environment.SetEnvironmentVariable
/// does not reach it on Linux, so variables meant for them are set here, before the library starts.
/// </summary>
internal static class NativeEnvironment
{
    /// <summary>Sets <paramref name="name"/> unless it is set already; returns the value it then has.</summary>
    public static string SetDefault(string name, string value)
    {
        var present = Marshal.PtrToStringAnsi(getenv(name));
        if (!string.IsNullOrEmpty(present)) return present;
        setenv(name, value, 1);
        return value;
    }

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern nint getenv(string name);
}
