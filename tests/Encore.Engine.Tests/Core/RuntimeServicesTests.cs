/*
 * Checks that preferences written by one runtime are read back by the next one over the same data
 * folder, and that a store file holding garbage gives way to an empty, working store. Each runtime
 * is disposed before the next opens, while one log sink serves all three, so the errors they log
 * add up across the test.
 */
using Encore.Engine.Configuration;
using Encore.Engine.Core;
using Encore.Engine.Logging;
using Encore.Engine.Platform;

namespace Encore.Engine.Tests.Core;

public class RuntimeServicesTests
{
    private static Runtime Open(string folder, CapturingLogSink log)
    {
        var settings = new Settings(EngineSettings.Catalog);
        settings.Set(PlatformSettings.DataFolder, folder);
        return new Runtime(new RuntimeOptions { Settings = settings, Log = new Log(log) });
    }

    [Fact]
    public void Preferences_survive_into_a_new_runtime_over_the_same_folder_and_a_corrupt_store_starts_fresh()
    {
        var folder = Directory.CreateTempSubdirectory("encore-prefs-").FullName;
        try
        {
            var log = new CapturingLogSink();
            using (var first = Open(folder, log))
            {
                first.Preferences.SetString("/apps/", "{\"id\":7}");
                first.Preferences.SetInt("count", 3);
            }
            using (var second = Open(folder, log))
            {
                Assert.Equal("{\"id\":7}", second.Preferences.GetString("/apps/"));
                Assert.Equal(3, second.Preferences.GetInt("count"));
                Assert.Equal("", second.Preferences.GetString("absent"));
            }

            // Plain text replaces the store between two runtimes. The shared sink must hold one
            // error at the end, so the two healthy opens may not log any.
            File.WriteAllText(Path.Combine(folder, "preferences.db"), "this is not a database");
            using var third = Open(folder, log);
            Assert.False(third.Preferences.HasKey("/apps/"));
            third.Preferences.SetString("k", "v");
            Assert.Equal("v", third.Preferences.GetString("k"));
            Assert.Single(log.Messages(LogLevel.Error));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
