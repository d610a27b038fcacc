namespace Encore.Engine.Recording;

/// <summary>The default sound input of the machine, as ffmpeg arguments, when the machine has one.</summary>
internal static class MicrophoneInput
{
    private const string SoundDevices = "/dev/snd";

    /// <summary>ALSA's default capture device when a capture device node exists (pcmC*D*c), else null.</summary>
    public static IReadOnlyList<string>? Find()
    {
        if (!OperatingSystem.IsLinux() || !Directory.Exists(SoundDevices)) return null;
        var capture = Directory.EnumerateFiles(SoundDevices, "pcmC*D*c").Any();
        return capture ? ["-f", "alsa", "-i", "default"] : null;
    }
}
