/*
 * Tests how setting catalogs are joined and how Settings reads the result. A small layer with one
 * checked flag and one aliased name is added to the engine's own catalog, then read through
 * defaults, the command line and environment variables. The last test reads and sets values from
 * several threads at once.
 */
using Encore.Engine.Configuration;

namespace Encore.Engine.Tests.Configuration;

/// <summary>Layers' settings joined into one catalog, and settings that read it.</summary>
public sealed class SettingCatalogTests
{
    /// <summary>
    /// The flag defaults to on and has a check; the name defaults to empty and can also be given as
    /// LAYER_NAME.
    /// </summary>
    private static readonly SettingCatalog Layer = new([new("layer.flag", "on") { Check = SettingChecks.Flag }, new("layer.name", "", "LAYER_NAME")]);

    [Fact]
    public void A_key_defined_by_two_layers_is_refused_whatever_its_case()
    {
        // The added key differs only in case, and the message quotes the spelling defined first.
        var error = Assert.Throws<ArgumentException>(() => Layer.With([new("LAYER.FLAG", "off")]));
        Assert.Contains("The setting layer.flag is defined twice", error.Message);
    }

    [Fact]
    public void A_joined_layer_comes_after_the_ones_before_and_settings_read_its_defaults_aliases_and_checks()
    {
        var catalog = EngineSettings.Catalog.With(Layer.All);
        Assert.Equal(["layer.flag", "layer.name"], catalog.All.TakeLast(2).Select(d => d.Key));

        // Loading accepts the bad value "maybe"; it is FindUnusable that reports it, naming the
        // source.
        var settings = Settings.Load(catalog, SettingsCommandLine.Parse(["--set", "layer.flag=maybe"]),
            new Dictionary<string, string> { ["LAYER_NAME"] = "from alias", ["HOME"] = Path.GetTempPath() });
        Assert.Equal("from alias", settings.GetString("layer.name"));
        Assert.Equal("Setting layer.flag has the value \"maybe\" from --set; expected true or false", Assert.Single(settings.FindUnusable()));
        // Nothing is set here, so the default "on" is read, and it counts as true.
        Assert.True(new Settings(catalog).GetBool("layer.flag"));
    }

    [Fact]
    public void Settings_without_a_layer_read_its_keys_as_empty()
    {
        var settings = new Settings(EngineSettings.Catalog);
        Assert.Equal("", settings.GetString("layer.flag"));
        Assert.Empty(settings.FindUnusable());
    }

    [Fact]
    public void Settings_read_from_worker_threads_while_code_sets_values_stay_whole()
    {
        // Analytics reads its switch from a worker while the main thread reads and sets others: every first read
        // of a key fills a cache, which a plain dictionary corrupts under concurrent writers.
        var settings = new Settings(EngineSettings.Catalog.With(Layer.All));
        var keys = Enumerable.Range(0, 50_000).Select(i => $"worker.key{i}").ToArray();
        var readers = Enumerable.Range(0, 8).Select(t => Task.Run(() =>
        {
            // Reader t takes keys t, t + 8, t + 16 and so on: 6,250 keys each, none shared, so
            // each read is the first of its key.
            for (int i = t; i < keys.Length; i += 8) Assert.Equal("", settings.GetString(keys[i]));
            return settings.GetBool("layer.flag");
        })).ToArray();
        for (int i = 0; i < 2_000; i++) settings.Set($"main.key{i}", "on");
        // Result waits for the reader and rethrows what failed inside it, so a failed assertion on
        // a worker also fails the test.
        Assert.All(readers, reader => Assert.True(reader.Result));
        Assert.True(settings.GetBool("main.key1999"));
    }
}
