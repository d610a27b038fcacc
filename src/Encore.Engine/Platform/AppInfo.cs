using System.Net.NetworkInformation;
using System.Runtime.InteropServices;
using Encore.Engine.Configuration;
using Encore.Engine.Logging;

namespace Encore.Engine.Platform;

/// <summary>
/// What the app learns about itself and the device: identity, folders, network, screen and frame rate, and
/// opening links. One per runtime. The bundle identifier and the app data folder are fixed when it is made.
/// </summary>
public sealed class AppInfo
{
    /// <summary>Screen size before the host reports one: a phone in portrait.</summary>
    public const int DefaultScreenWidth = 540;
    public const int DefaultScreenHeight = 960;
    public const int DefaultTargetFrameRate = 60;

    private readonly Settings _settings;
    private readonly Log _log;
    private readonly IUrlOpener _urlOpener;
    private readonly Lazy<string> _deviceIdentifier;
    private int _screenWidth = DefaultScreenWidth;
    private int _screenHeight = DefaultScreenHeight;
    private int _targetFrameRate = DefaultTargetFrameRate;

    /// <summary>Reads identity and folders from <paramref name="settings"/> and creates the app data folder.</summary>
    /// <exception cref="IOException">The app data folder cannot be made; the message names it.</exception>
    public AppInfo(Settings settings, Log log, IUrlOpener urlOpener)
        : this(settings, log, urlOpener, DeviceIdentity.MachineIdFiles)
    {
    }

    internal AppInfo(Settings settings, Log log, IUrlOpener urlOpener, IReadOnlyList<string> machineIdFiles)
    {
        _settings = settings;
        _log = log;
        _urlOpener = urlOpener;
        BundleIdentifier = settings.GetString(PlatformSettings.BundleId);
        AppDataFolder = AppDataLocation.Resolve(settings.GetString(PlatformSettings.DataFolder), settings.Environment);
        AppDataLocation.Create(AppDataFolder);
        _deviceIdentifier = new Lazy<string>(() => DeviceIdentity.Resolve(BundleIdentifier, AppDataFolder, machineIdFiles));
    }

    /// <summary>The application identifier, e.g. "com.encore.companion".</summary>
    public string BundleIdentifier { get; }

    /// <summary>The writable per-user folder the app keeps its data in (it exists).</summary>
    public string AppDataFolder { get; }

    /// <summary>Read-only data shipped with the app: the <c>Data</c> folder next to the executable.</summary>
    public string ShippedDataFolder { get; } = Path.Combine(AppContext.BaseDirectory, "Data");

    /// <summary>
    /// Reachable when some network interface other than loopback is up; <c>net.reachable=none</c> forces
    /// NotReachable. Asked anew on every read.
    /// </summary>
    /// <exception cref="SettingsException"><c>net.reachable</c> is neither <c>auto</c> nor <c>none</c>.</exception>
    public NetworkReachability InternetReachability
    {
        get
        {
            var mode = _settings.Lookup(PlatformSettings.NetReachable);
            if (!Reachability.TryParse(mode.Value, out var automatic)) throw Settings.Unusable(mode, Reachability.Expected);
            return automatic && AnyInterfaceUp() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        }
    }

    /// <summary>The running player's name: "LinuxPlayer", "WindowsPlayer", "OSXPlayer", or "UnknownPlayer".</summary>
    public string PlatformName => OperatingSystemFamily switch
    {
        OperatingSystemFamily.Linux => "LinuxPlayer",
        OperatingSystemFamily.Windows => "WindowsPlayer",
        OperatingSystemFamily.MacOSX => "OSXPlayer",
        _ => "UnknownPlayer",
    };

    /// <summary>The <c>app.development</c> setting.</summary>
    public bool IsDevelopmentBuild => _settings.GetBool(PlatformSettings.Development);

    /// <summary>Always false: the desktop build is a player, never a scene editor.</summary>
    public bool IsEditor => false;

    public OperatingSystemFamily OperatingSystemFamily { get; } =
        OperatingSystem.IsLinux() ? OperatingSystemFamily.Linux
        : OperatingSystem.IsWindows() ? OperatingSystemFamily.Windows
        : OperatingSystem.IsMacOS() ? OperatingSystemFamily.MacOSX
        : OperatingSystemFamily.Other;

    /// <summary>The operating system's own description, e.g. "Linux 6.1.0-18-amd64 #1 SMP Debian ...".</summary>
    public string OperatingSystemDescription { get; } = RuntimeInformation.OSDescription;

    /// <summary>32 hexadecimal digits, the same on every run on this device for this bundle identifier.</summary>
    public string DeviceIdentifier => _deviceIdentifier.Value;

    /// <summary>Width of the window's drawing area in pixels, reported by the host each frame.</summary>
    public int ScreenWidth => _screenWidth;

    /// <summary>Height of the window's drawing area in pixels, reported by the host each frame.</summary>
    public int ScreenHeight => _screenHeight;

    /// <summary>Whether the screen may sleep; the host applies it.</summary>
    public ScreenSleep ScreenSleep { get; set; } = ScreenSleep.SystemSetting;

    /// <summary>Frames per second the frame loop aims for.</summary>
    public int TargetFrameRate
    {
        get => _targetFrameRate;
        set => _targetFrameRate = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "must be positive");
    }

    /// <summary>Called by the host with the current drawing-area size.</summary>
    public void SetScreenSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        _screenWidth = width;
        _screenHeight = height;
    }

    /// <summary>
    /// Opens an absolute http or https URL with the desktop's handler and returns true; anything else is refused
    /// with a warning and returns false.
    /// </summary>
    public bool OpenUrl(string url)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) &&
            (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) &&
            uri.Host.Length > 0)
        {
            _urlOpener.Open(uri);
            return true;
        }

        _log.Warning($"Refused to open \"{url}\": only absolute http and https URLs are opened");
        return false;
    }

    private static bool AnyInterfaceUp() =>
        NetworkInterface.GetAllNetworkInterfaces().Any(n =>
            n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback);
}
