/*
 * Checks how the desktop's settings are loaded, looked up, converted and reported, against the
 * real DesktopSettings.Catalog. A value can come from the settings file, the environment, the
 * command line or code, each winning over the ones before it, and a lookup returns the value
 * together with its source and origin. The tests pass arguments and environment in as plain
 * collections, so the machine's own variables play no part. Loading rejects a broken file, but a
 * value of the wrong kind is only found when it is read or when FindUnusable is asked.
 */
using Encore.App;
using Encore.Desktop;
using Encore.Engine.Analytics;
using Encore.Engine.AR;
using Encore.Engine.Configuration;
using Encore.Engine.Networking;
using Encore.Engine.Platform;
using Encore.TestKit;

namespace Encore.EndToEnd.Desktop;

/// <summary>The desktop's settings as it loads them: every layer's definitions joined, read from the four sources.</summary>
public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the cases do not share this
    /// folder or the files in it.
    /// </summary>
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Returns the full path, which tests pass to --settings and look for in messages. A second
    /// call with the same name replaces the file.
    /// </summary>
    private string WriteFile(string json, string name = "settings.json")
    {
        var path = _folder.File(name);
        File.WriteAllText(path, json);
        return path;
    }

    /// <summary>
    /// Splits at the first equals sign only, so a value may contain more of them, and spaces around
    /// a value are kept. A pair without an equals sign, or a name given twice, throws.
    /// </summary>
    private static Dictionary<string, string> Env(params string[] pairs) =>
        pairs.Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);

    /// <summary>
    /// Without an environment of its own, a test gets HOME set to the temporary folder, so the
    /// search for the default settings file ends there and not in the home of whoever runs the
    /// tests.
    /// </summary>
    private Settings Load(string[] args, Dictionary<string, string>? environment = null) =>
        Settings.Load(DesktopSettings.Catalog, SettingsCommandLine.Parse(args), environment ?? Env("HOME=" + _folder.Path));

    /// <summary>
    /// An unknown key is no error: it reads as an empty string with the source Default, like a
    /// known setting whose default is empty.
    /// </summary>
    [Theory]
    [InlineData(AppSettings.ApiBaseUrl, "")]
    [InlineData(AppSettings.ApiAccessToken, "")]
    [InlineData(AppSettings.BundleId, "com.encore.companion")]
    [InlineData(AppSettings.BucketName, "")]
    [InlineData(NetworkSettings.HostMap, "")]
    [InlineData(PlatformSettings.NetReachable, "auto")]
    [InlineData(ARSettings.Support, "ready")]
    [InlineData(PlatformSettings.Development, "false")]
    [InlineData(DesktopSettings.ServerEmbedded, "true")]
    [InlineData(PlatformSettings.DataFolder, "")]
    [InlineData(AnalyticsSettings.Enabled, "true")]
    [InlineData(AnalyticsSettings.CollectorUrl, "")]
    [InlineData("some.unknownKey", "")]
    public void Unset_keys_have_their_defaults(string key, string expected)
    {
        // Built from the catalog alone, with no loading, so neither a file nor a variable can
        // supply a value.
        var setting = new Settings(DesktopSettings.Catalog).Lookup(key);
        Assert.Equal(expected, setting.Value);
        Assert.Equal(SettingSource.Default, setting.Source);
    }

    /// <summary>
    /// The rows show that a source may be absent without changing the order of the rest: with file
    /// and command line only, the command line wins.
    /// </summary>
    [Theory]
    // file, environment, command line, code -> winner
    [InlineData("file", null, null, null, "file", SettingSource.File)]
    [InlineData("file", "env", null, null, "env", SettingSource.Environment)]
    [InlineData("file", "env", "cli", null, "cli", SettingSource.CommandLine)]
    [InlineData(null, "env", "cli", "code", "code", SettingSource.Code)]
    [InlineData("file", null, "cli", null, "cli", SettingSource.CommandLine)]
    public void Later_sources_win(string? file, string? env, string? cli, string? code, string expected, SettingSource source)
    {
        // A row without a file value still gets a file, holding an empty object, so the case tests
        // a key that is not in the file and not a missing file.
        var path = WriteFile(file is null ? "{}" : $"{{\"bucket.name\": \"{file}\"}}");
        var args = new List<string> { "--settings", path };
        if (cli is not null) args.AddRange(["--set", "bucket.name=" + cli]);
        // BUCKET is the short alias of bucket.name. HOME can be left out because --settings names
        // the file.
        var environment = env is null ? Env() : Env("BUCKET=" + env);

        var settings = Settings.Load(DesktopSettings.Catalog, SettingsCommandLine.Parse(args), environment);
        // Code sets its value after loading, on the finished object, and that value wins over all
        // three loaded sources.
        if (code is not null) settings.Set(AppSettings.BucketName, code);

        var setting = settings.Lookup(AppSettings.BucketName);
        Assert.Equal(expected, setting.Value);
        Assert.Equal(source, setting.Source);
    }

    /// <summary>
    /// The general name is ENCORE_ plus the key in capitals with dots turned into underscores, so
    /// api.baseUrl becomes ENCORE_API_BASEURL. It works for keys outside the catalog too, as
    /// custom.thing shows. API_BASEURL, ACCESS_TOKEN and BUCKET are aliases of single settings.
    /// </summary>
    [Theory]
    [InlineData(AppSettings.ApiBaseUrl, "API_BASEURL")]
    [InlineData(AppSettings.ApiBaseUrl, "ENCORE_API_BASEURL")]
    [InlineData(AppSettings.ApiAccessToken, "ACCESS_TOKEN")]
    [InlineData(AppSettings.ApiAccessToken, "ENCORE_API_ACCESSTOKEN")]
    [InlineData(AppSettings.BucketName, "BUCKET")]
    [InlineData(NetworkSettings.HostMap, "ENCORE_NET_HOSTMAP")]
    [InlineData(AnalyticsSettings.CollectorUrl, "ENCORE_ANALYTICS_COLLECTORURL")]
    [InlineData("custom.thing", "ENCORE_CUSTOM_THING")]
    public void Environment_variables_are_read_under_their_names(string key, string variable)
    {
        var settings = Settings.Load(DesktopSettings.Catalog, SettingsCommandLine.None, Env(variable + "=from-env", "HOME=" + _folder.Path));
        var setting = settings.Lookup(key);
        Assert.Equal("from-env", setting.Value);
        // The origin names the variable that was really used, alias or not, so a message can point
        // at what to change.
        Assert.Equal("environment variable " + variable, setting.Origin);
    }

    [Fact]
    public void The_encore_name_wins_over_the_alias()
    {
        // The alias is listed first, so the result does not come from taking the first match.
        var settings = Settings.Load(DesktopSettings.Catalog, SettingsCommandLine.None, Env("API_BASEURL=alias", "ENCORE_API_BASEURL=encore"));
        Assert.Equal("encore", settings.GetString(AppSettings.ApiBaseUrl));
    }

    [Fact]
    public void Keys_match_without_regard_to_case()
    {
        var settings = Load(["--set", "API.BASEURL=http://x/api"]);
        Assert.Equal("http://x/api", settings.GetString(AppSettings.ApiBaseUrl));
    }

    [Fact]
    public void A_missing_file_counts_as_empty()
    {
        // Even a file named explicitly with --settings may be absent. FileLoaded then tells that
        // nothing was read, and defaults apply.
        var settings = Load(["--settings", _folder.File("absent.json")]);
        Assert.False(settings.FileLoaded);
        Assert.Equal("com.encore.companion", settings.GetString(AppSettings.BundleId));
    }

    [Fact]
    public void The_default_file_lies_in_the_app_data_folder_which_the_environment_may_move()
    {
        var dataFolder = Path.Combine(_folder.Path, "data");
        Directory.CreateDirectory(dataFolder);
        File.WriteAllText(Path.Combine(dataFolder, "settings.json"), "{\"ar.support\": \"unsupported\", \"app.development\": true}");

        // The data folder is itself a setting, so its variable must be read before the file can be
        // found. The file's own values are then read from that folder, including a JSON true that
        // serves as a flag.
        var settings = Load([], Env("ENCORE_APP_DATAFOLDER=" + dataFolder));

        Assert.True(settings.FileLoaded);
        Assert.Equal(Path.Combine(dataFolder, "settings.json"), settings.FilePath);
        Assert.Equal("unsupported", settings.GetString(ARSettings.Support));
        Assert.True(settings.GetBool(PlatformSettings.Development));
    }

    [Fact]
    public void Without_overrides_the_default_file_is_under_xdg_data_home()
    {
        // XDG_DATA_HOME wins over HOME, and the app adds its own folder, encore, below it. Only
        // the path is checked, as no file is written there.
        var settings = Load([], Env("XDG_DATA_HOME=" + _folder.Path, "HOME=/nonexistent"));
        Assert.Equal(Path.Combine(_folder.Path, "encore", "settings.json"), settings.FilePath);
    }

    /// <summary>
    /// In order: JSON that is cut off, a root that is not an object, an object as a value, and null
    /// as a value.
    /// </summary>
    [Theory]
    [InlineData("{ \"api.baseUrl\": ")]
    [InlineData("[\"api.baseUrl\"]")]
    [InlineData("{ \"api.baseUrl\": { \"nested\": 1 } }")]
    [InlineData("{ \"api.baseUrl\": null }")]
    public void A_broken_file_is_an_error_naming_it(string json)
    {
        var path = WriteFile(json, "broken.json");
        var error = Assert.Throws<SettingsException>(() => Load(["--settings", path]));
        Assert.Contains(path, error.Message);
        // A failed load must leave the file as it was, so that the user can repair it.
        Assert.Equal(json, File.ReadAllText(path));
    }

    /// <summary>
    /// An option without its argument, a pair without an equals sign and a pair with an empty key.
    /// An empty value is accepted, as analytics.enabled shows further down.
    /// </summary>
    [Theory]
    [InlineData("--set")]
    [InlineData("--settings")]
    [InlineData("--set", "novalue")]
    [InlineData("--set", "=value")]
    public void Malformed_options_are_errors(params string[] args)
    {
        Assert.Throws<SettingsException>(() => SettingsCommandLine.Parse(args));
    }

    [Fact]
    public void The_command_line_keeps_other_arguments_and_values_containing_equals()
    {
        // The override is cut at its first equals sign, which leaves the host map's own ones in
        // the value. The other arguments keep their order, though an override stood between them.
        var parsed = SettingsCommandLine.Parse(["--fullscreen", "--set", "net.hostMap=a=127.0.0.1:1,b=127.0.0.1:2", "scene"]);
        Assert.Equal(["--fullscreen", "scene"], parsed.OtherArguments);
        var (key, value) = Assert.Single(parsed.Overrides);
        Assert.Equal(("net.hostMap", "a=127.0.0.1:1,b=127.0.0.1:2"), (key, value));
    }

    /// <summary>
    /// Case and surrounding spaces do not matter, and yes, off, 1 and 0 are accepted beside true
    /// and false.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("FALSE", false)]
    [InlineData("1", true)]
    [InlineData("0", false)]
    [InlineData(" yes ", true)]
    [InlineData("off", false)]
    public void Flags_parse(string text, bool expected)
    {
        var settings = new Settings(DesktopSettings.Catalog);
        settings.Set(AnalyticsSettings.Enabled, text);
        Assert.Equal(expected, settings.GetBool(AnalyticsSettings.Enabled));
    }

    // Components read flags each frame: a read from any source allocates nothing once the key was read before.
    [Theory]
    [InlineData("default")]
    [InlineData("file")]
    [InlineData("environment")]
    [InlineData("command line")]
    [InlineData("code")]
    public void Reading_a_setting_again_allocates_nothing(string source)
    {
        // Each source uses a different spelling of false (Off, 0 with spaces, No, FALSE), so
        // repeated reads must cope with text that needs trimming or ignoring case, still without
        // allocating.
        var path = WriteFile(source == "file" ? "{\"analytics.enabled\": \"Off\"}" : "{}");
        var args = new List<string> { "--settings", path };
        if (source == "command line") args.AddRange(["--set", "analytics.enabled=No"]);
        var settings = Load([.. args], source == "environment" ? Env("ENCORE_ANALYTICS_ENABLED= 0 ") : Env());
        if (source == "code") settings.Set(AnalyticsSettings.Enabled, "FALSE");
        // The default is true and the other sources all say false, so a read that missed its
        // source would give the wrong answer.
        var expected = source == "default";
        Assert.Equal(expected, settings.GetBool(AnalyticsSettings.Enabled));

        // Two rounds first, so what the runtime's compiler allocates while it settles is not counted.
        for (var round = 0; round < 2; round++) Read(settings, expected);
        // Counts this thread only, so tests running at the same time on other threads do not add
        // to it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var agreeing = Read(settings, expected);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // 500 passes with two reads each make 1000 agreeing reads. Checking the count together
        // with the bytes shows that the reads were right as well as free of allocation.
        Assert.Equal((1000, 0L), (agreeing, allocated));
    }

    /// <summary>
    /// Counts agreeing reads instead of asserting each one, so the measured loop holds little
    /// besides the reads themselves. It covers a flag and a string.
    /// </summary>
    private static int Read(Settings settings, bool expected)
    {
        var agreeing = 0;
        for (var i = 0; i < 500; i++)
        {
            if (settings.GetBool(AnalyticsSettings.Enabled) == expected) agreeing++;
            if (settings.GetString(PlatformSettings.BundleId).Length > 0) agreeing++;
        }
        return agreeing;
    }

    [Fact]
    public void Unusable_values_are_errors_that_name_key_and_origin()
    {
        // Loading succeeds with both bad values. The error comes from the typed read, which is why
        // each Get call is the one expected to throw.
        var settings = Load(["--set", "app.development=maybe", "--set", "frames=sixty"]);
        var flag = Assert.Throws<SettingsException>(() => settings.GetBool(PlatformSettings.Development));
        Assert.Equal("Setting app.development has the value \"maybe\" from --set; expected true or false", flag.Message);
        var number = Assert.Throws<SettingsException>(() => settings.GetInt("frames"));
        Assert.Contains("frames", number.Message);
        // The value from code replaces the unusable one from the command line, and a negative
        // whole number is accepted.
        settings.Set("frames", "-60");
        Assert.Equal(-60, settings.GetInt("frames"));
    }

    [Fact]
    public void Secrets_never_appear_in_descriptions_or_errors()
    {
        const string token = "0123456789abcdef0123456789abcdef";
        // Together with the token and the signing key below, secrets arrive from file, command
        // line and environment. The key named custom is the counterexample whose value has to stay
        // visible.
        var path = WriteFile($"{{\"storage.secretWord\": \"hunter2\", \"db.password\": \"pw-value\", \"custom\": \"shown\"}}");
        var settings = Load(["--settings", path, "--set", "signing.key=key-value"], Env("ACCESS_TOKEN=" + token));

        var description = string.Join("\n", settings.Describe());
        foreach (var secret in new[] { token, "hunter2", "pw-value", "key-value" }) Assert.DoesNotContain(secret, description);
        // Only the value is masked. Key and origin remain, so one can still see where a secret was
        // set.
        Assert.Contains("api.accessToken = \"********\" (environment variable ACCESS_TOKEN)", description);
        Assert.Contains("custom = \"shown\" (settings file " + path + ")", description);
        Assert.Contains("app.bundleId = \"com.encore.companion\" (default)", description);
        Assert.StartsWith($"settings file: {path} (loaded)", description);

        // The token is no whole number, so the read fails. Errors for ordinary settings quote the
        // value, but this one must leave it out.
        var error = Assert.Throws<SettingsException>(() => settings.GetInt(AppSettings.ApiAccessToken));
        Assert.DoesNotContain(token, error.Message);
    }

    [Fact]
    public void The_defaults_of_every_known_setting_pass_their_checks()
    {
        // Guards additions to the catalog: a new setting whose default fails its own check would
        // be listed here.
        Assert.Empty(Load([]).FindUnusable());
    }

    /// <summary>
    /// Each row breaks one setting's check. An empty flag counts as a bad value, not as unset,
    /// unless the check allows nothing, and a blank bundle id counts as empty. For the host map,
    /// the reason its parser gives follows in brackets.
    /// </summary>
    [Theory]
    [InlineData("server.embedded", "maybe", "true or false")]
    [InlineData("app.development", "2", "true or false")]
    [InlineData("analytics.enabled", "", "true or false")]
    [InlineData("net.reachable", "sometimes", "auto or none")]
    [InlineData("ar.support", "maybe", "ready, unsupported, needs-install or checking")]
    [InlineData("net.hostMap", "storage=10.0.0.1:80", "comma-separated host=127.0.0.1:port pairs (Host map entry 'storage=10.0.0.1:80' targets 10.0.0.1, which is not a loopback address)")]
    [InlineData("api.baseUrl", "localhost/api", "nothing or an absolute http or https URL")]
    [InlineData("analytics.collectorUrl", "ftp://x/", "nothing or an absolute http or https URL")]
    [InlineData("app.bundleId", " ", "a name that is not empty")]
    [InlineData("ar.scriptedInput", "sure", "nothing or true or false")]
    [InlineData("demo.project", "vellmoor", "nothing or a whole number")]
    [InlineData("demo.stay", "forever", "nothing or true or false")]
    public void A_known_setting_whose_value_cannot_be_used_is_named_with_its_value_and_source(string key, string value, string expected)
    {
        var settings = Load(["--set", key + "=" + value]);

        // FindUnusable returns messages instead of throwing. The other settings keep valid
        // defaults, so exactly one message may come back.
        var message = Assert.Single(settings.FindUnusable());

        Assert.Equal($"Setting {key} has the value \"{value}\" from --set; expected {expected}", message);
    }

    [Fact]
    public void Every_unusable_setting_is_reported_with_its_own_source()
    {
        var path = WriteFile("""{ "net.reachable": "often" }""");
        var settings = Load(["--settings", path, "--set", "ar.support=later"], Env("ENCORE_SERVER_EMBEDDED=perhaps", "HOME=" + _folder.Path));

        // The comparison includes the order, which is neither alphabetical nor by source: the
        // file's setting comes first, then the command line's, then the environment's.
        Assert.Equal(new[]
        {
            $"Setting net.reachable has the value \"often\" from settings file {path}; expected auto or none",
            "Setting ar.support has the value \"later\" from --set; expected ready, unsupported, needs-install or checking",
            "Setting server.embedded has the value \"perhaps\" from environment variable ENCORE_SERVER_EMBEDDED; expected true or false",
        }, settings.FindUnusable());
    }
}
