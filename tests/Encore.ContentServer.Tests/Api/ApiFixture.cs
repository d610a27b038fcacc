using Encore.ContentServer.Tests.Fixtures;

namespace Encore.ContentServer.Tests.Api;

/// <summary>Application records and catalogues of two applications, one of them with a debug catalogue.</summary>
public sealed class ApiFixture : ServerFixture
{
    /// <summary>Its Base64 form, "aW9+ZGU/dg==", holds "+", "/" and "=" padding.</summary>
    public const string AwkwardBundleId = "io~de?v";

    public const string DesktopBundleId = "com.encore.desktop";

    public const string DesktopRecord = """{"id":12,"name":"Encore","bucketname":"127.0.0.1/storage","projects":[]}""";

    public const string PublishedCatalogue = """{"projects":[{"id":175,"name":"Vellmoor"}]}""";

    public const string DebugCatalogue = """{"projects":[{"id":175,"name":"Vellmoor"},{"id":999,"name":"Draft"}]}""";

    public const string OtherCatalogue = """{"projects":[{"id":176,"name":"Tamrisk"}]}""";

    protected override void Populate(ContentFolder content)
    {
        content.Write($"apps/{DesktopBundleId}.json", DesktopRecord);
        content.Write($"apps/{AwkwardBundleId}.json", """{"id":40,"name":"Awkward"}""");
        content.Write("projects/12/3.json", PublishedCatalogue);
        content.Write("projects/12/3.debug.json", DebugCatalogue);
        content.Write("projects/40/3.json", OtherCatalogue);
        // Outside apps/: a decoded identifier must never reach it.
        content.Write("secret.json", """{"secret":true}""");
    }

    public static string Base64Of(string bundleId) => Convert.ToBase64String(System.Text.Encoding.ASCII.GetBytes(bundleId));
}
