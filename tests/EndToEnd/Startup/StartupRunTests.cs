/*
 * Checks two headless starts of the desktop app, each on its own data folder prepared before the
 * run: one with the record available as content, one with the network set unreachable and
 * everything needed already stored. Both then compare the log, and the first also reads back what
 * the app put in its preference store. The store is opened here only while the app is not running.
 */
using Encore.Engine.Bundles;
using Encore.Engine.Logging;
using Encore.Engine.Storage;
using Encore.EndToEnd.Support;

namespace Encore.EndToEnd.Startup;

public class StartupRunTests
{
    private const string BundleId = "com.encore.companion";
    private const string Token = "fedcba9876543210fedcba9876543210";
    /// <summary>
    /// Serves as the content file in one test and as the stored value in the other. Its id 7 recurs
    /// in the catalogue key, and its name in the expected offline log line, so these change
    /// together.
    /// </summary>
    private const string Record = """{ "id": 7, "name": "Vellmoor", "bucketname": "storage.encore.test/storage", "content": { "folder": "builds/" } }""";
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    [Fact]
    public void With_the_content_service_up_the_app_identifies_itself_and_stores_the_record()
    {
        using var app = new DesktopProcess();
        Write(Path.Combine(app.DataFolder, "content", "apps", BundleId + ".json"), Record);

        // The catalogue is not there: its warning comes once the record is stored.
        var result = app.Run(window: false, Timeout, "--headless", "--seconds", "30", "--until", "No result for", "--set", "api.accessToken=" + Token);

        Assert.True(result.ExitCode == 0, result.Output);
        Assert.Contains("[info] Identifying as " + BundleId, result.Lines);
        Assert.Contains("[warning] ARSystemState: Ready", result.Lines);
        Assert.DoesNotContain(result.Lines, l => l.StartsWith("[error]"));
        Assert.DoesNotContain(Token, result.Output);
        // Opened after the run has ended. The comparison is with the exact text, so a record that
        // was parsed and written out again with other spacing would fail.
        using var preferences = PreferenceStore.OpenInFolder(app.DataFolder, new Log());
        Assert.Equal(Record, preferences.GetString("/apps/"));
    }

    [Fact]
    public void With_the_network_unreachable_the_stored_record_catalogue_and_manifest_load_offline()
    {
        using var app = new DesktopProcess();
        const string baseUrl = "https://content.encore.test/api";
        // The block closes the store before the app starts on the same folder.
        using (var preferences = PreferenceStore.OpenInFolder(app.DataFolder, new Log()))
        {
            preferences.SetString("/apps/", Record);
            // The key is built from the same base address the app gets as api.baseUrl and from the
            // record's id; if either differs, the app does not find the catalogue. It ends at the
            // equals sign, without the token the run is given.
            preferences.SetString(baseUrl + "/projects/7/3?access_token=", """{ "projects": [ { "id": 175, "name": "Night" } ] }""");
        }
        BundleWriter.WriteManifestBundle(Path.Combine(app.DataFolder, "Android.manifest"), "Android",
            new[] { new BundleManifestEntry { Name = "night", Hash = "0123456789abcdef0123456789abcdef" } });

        // Setting ar.support makes the AR state line Unsupported, where the online test sees
        // Ready.
        var result = app.Run(window: false, Timeout, "--headless", "--seconds", "30", "--until", "Application loaded", "--set", "net.reachable=none",
            "--set", "server.embedded=false", "--set", "api.baseUrl=" + baseUrl, "--set", "api.accessToken=" + Token,
            "--set", "ar.support=unsupported");

        Assert.True(result.ExitCode == 0, result.Output);
        // The start scene goes on to the menu in the same frame; the start-up ends with the loaded line.
        var startup = result.Lines.SkipWhile(l => !l.StartsWith("[info] Identifying as"))
            .TakeWhile(l => l != "[info] Application loaded").Append("[info] Application loaded").ToArray();
        // The whole sequence is compared, so an added, missing or reordered line fails. The 1 in
        // the loaded line counts the single project stored above.
        Assert.Equal(new[]
        {
            "[info] Identifying as " + BundleId,
            "[warning] ARSystemState: Unsupported",
            "[info] Attempting offline initialization",
            "[info] Loaded Vellmoor with 1 projects from the preference store",
            "[info] Manifest was present",
            "[info] calling on application loaded",
            "[info] Application loaded",
        }, startup);
        Assert.DoesNotContain(Token, result.Output);
    }

    private static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
