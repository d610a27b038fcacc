/*
 * Checks what AppInfo tells the app about its surroundings: which URLs it opens, reachability,
 * device and bundle identity, folders, and screen defaults. Tests build settings with
 * SettingsInFolder, change single keys, and pass them to Create, which wires in a capturing log
 * and an opener that only notes URLs. Both helpers can be called several times in one test, and
 * instances made that way share the test's data folder unless another is named. The rules for
 * choosing the data folder are tested directly on AppDataLocation with a made-up environment.
 */
using Encore.Engine.Configuration;
using Encore.Engine.Logging;
using Encore.Engine.Platform;
using Encore.Engine.Tests.Storage;

using Encore.TestKit;

namespace Encore.Engine.Tests.Platform;

public sealed class AppInfoTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly CapturingLogSink _sink = new();
    private readonly NotedUrls _opener = new();
    private readonly Log _log;

    public AppInfoTests() => _log = new Log(_sink);

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Each call makes fresh settings but, by default, names the same folder, so two AppInfo
    /// instances in one test see the same files, as two runs of an app would.
    /// </summary>
    private Settings SettingsInFolder(string? dataFolder = null)
    {
        var settings = new Settings(EngineSettings.Catalog);
        settings.Set(PlatformSettings.DataFolder, dataFolder ?? _folder.File("data"));
        return settings;
    }

    /// <summary>
    /// A null list selects the constructor without that parameter, leaving AppInfo to its own
    /// choice of machine id files; only a test that passes a list controls where the id is looked
    /// for.
    /// </summary>
    private AppInfo Create(Settings? settings = null, IReadOnlyList<string>? machineIdFiles = null) =>
        machineIdFiles is null
            ? new AppInfo(settings ?? SettingsInFolder(), _log, _opener)
            : new AppInfo(settings ?? SettingsInFolder(), _log, _opener, machineIdFiles);

    [Theory]
    [InlineData("http://example.com/album")]
    [InlineData("https://example.com/path?q=1&r=2#frag")]
    [InlineData("HTTPS://EXAMPLE.COM/")]
    public void Http_and_https_urls_are_handed_to_the_opener(string url)
    {
        Assert.True(Create().OpenUrl(url));
        var opened = Assert.Single(_opener.Urls);
        // Compared as Uri values, which ignore the case of scheme and host, so the upper-case
        // input matches however it is written.
        Assert.Equal(new Uri(url), opened);
        Assert.Empty(_sink.Lines);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("ftp://example.com/file")]
    [InlineData("/relative/path")]
    [InlineData("example.com")]
    [InlineData("--help")]
    [InlineData("")]
    [InlineData("http://")]
    public void Other_urls_are_refused_with_a_warning(string url)
    {
        Assert.False(Create().OpenUrl(url));
        Assert.Empty(_opener.Urls);
        var warning = Assert.Single(_sink.Messages(LogLevel.Warning));
        Assert.Equal($"Refused to open \"{url}\": only absolute http and https URLs are opened", warning);
    }

    [Fact]
    public void Reachability_can_be_forced_off()
    {
        var settings = SettingsInFolder();
        settings.Set(PlatformSettings.NetReachable, "none");
        Assert.Equal(NetworkReachability.NotReachable, Create(settings).InternetReachability);
    }

    [Fact]
    public void An_unknown_reachability_mode_is_an_error()
    {
        var settings = SettingsInFolder();
        settings.Set(PlatformSettings.NetReachable, "sometimes");
        // Setting the bad value above must succeed; the error is due only once an AppInfo is made
        // from it and asked for its reachability.
        var error = Assert.Throws<SettingsException>(() => Create(settings).InternetReachability);
        Assert.Contains("net.reachable", error.Message);
    }

    [Fact]
    public void The_device_identifier_is_stable_across_instances_and_differs_per_bundle()
    {
        var first = Create().DeviceIdentifier;
        var second = Create().DeviceIdentifier;
        Assert.Equal(first, second);
        Assert.Matches("^[0-9a-f]{32}$", first);

        var otherApp = SettingsInFolder();
        // Machine and data folder stay the same as for the first identifier, so only the bundle id
        // can account for the difference.
        otherApp.Set(PlatformSettings.BundleId, "com.example.other");
        Assert.NotEqual(first, Create(otherApp).DeviceIdentifier);
    }

    [Fact]
    public void Without_a_machine_id_the_device_identifier_is_kept_in_the_app_data_folder()
    {
        // This path is never created, so the lookup finds no machine id and the identifier has to
        // come from the data folder.
        string[] noMachineId = [_folder.File("no-such-machine-id")];
        var first = Create(machineIdFiles: noMachineId).DeviceIdentifier;
        Assert.True(File.Exists(Path.Combine(_folder.File("data"), "device-id")));
        Assert.Equal(first, Create(machineIdFiles: noMachineId).DeviceIdentifier);

        // Another data folder holds no device-id file yet, so a new identifier is made there
        // instead of the first being found again.
        var elsewhere = Create(SettingsInFolder(_folder.File("other-data")), noMachineId).DeviceIdentifier;
        Assert.NotEqual(first, elsewhere);
    }

    [Fact]
    public void Identity_folders_and_defaults()
    {
        var info = Create();
        // The app's layer defines the bundle id's default; the engine alone reads the key as empty.
        Assert.Equal("", info.BundleIdentifier);
        var named = SettingsInFolder();
        named.Set(PlatformSettings.BundleId, "com.example.app");
        Assert.Equal("com.example.app", Create(named).BundleIdentifier);
        Assert.Equal(_folder.File("data"), info.AppDataFolder);
        Assert.True(Directory.Exists(info.AppDataFolder));
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "Data"), info.ShippedDataFolder);
        Assert.Equal(OperatingSystemFamily.Linux, info.OperatingSystemFamily);
        Assert.Equal("LinuxPlayer", info.PlatformName);
        Assert.False(info.IsEditor);
        Assert.False(info.IsDevelopmentBuild);
        Assert.NotEmpty(info.OperatingSystemDescription);
        Assert.Equal((540, 960), (info.ScreenWidth, info.ScreenHeight));
        Assert.Equal(60, info.TargetFrameRate);
        Assert.Equal(ScreenSleep.SystemSetting, info.ScreenSleep);

        info.SetScreenSize(1280, 720);
        info.TargetFrameRate = 30;
        Assert.Equal((1280, 720, 30), (info.ScreenWidth, info.ScreenHeight, info.TargetFrameRate));
        // Zero is refused for the frame rate and for a screen side, so code that divides by them
        // need not expect it from these setters.
        Assert.Throws<ArgumentOutOfRangeException>(() => info.TargetFrameRate = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => info.SetScreenSize(0, 10));
    }

    /// <summary>
    /// An override wins and is used as it stands, while "encore" is appended to the XDG folder. A
    /// relative XDG value counts as unset, so "relative/xdg" falls back to .local/share under the
    /// home folder.
    /// </summary>
    [Theory]
    [InlineData("", "/xdg", "/home/u", "/xdg/encore")]
    [InlineData("", "relative/xdg", "/home/u", "/home/u/.local/share/encore")]
    [InlineData("", null, "/home/u", "/home/u/.local/share/encore")]
    [InlineData("/custom/place", "/xdg", "/home/u", "/custom/place")]
    public void The_app_data_folder_follows_the_xdg_rules(string overrideFolder, string? xdg, string home, string expected)
    {
        var environment = new Dictionary<string, string> { ["HOME"] = home };
        // For null the key is left out altogether, which stands for an unset variable and not an
        // empty one.
        if (xdg is not null) environment["XDG_DATA_HOME"] = xdg;
        Assert.Equal(expected, AppDataLocation.Resolve(overrideFolder, environment));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_is_an_error_naming_it()
    {
        // /dev/null is a device and not a directory, so nothing can be created beneath it, even by
        // root.
        var error = Assert.Throws<IOException>(() => Create(SettingsInFolder("/dev/null/encore")));

        Assert.StartsWith("The app data folder /dev/null/encore cannot be made: ", error.Message);
    }
}
