using Encore.Engine.Configuration;
using Encore.Engine.Logging;
using Encore.Engine.Networking;
using Encore.Engine.Platform;

namespace Encore.App.Tests.Startup;

public sealed class CatalogueKeyTests
{
    [Fact]
    public async Task A_base_url_with_an_upper_case_scheme_and_host_starts_online_and_then_offline()
    {
        await using var f = await OnlineStartFixture.StartAsync();
        var upper = f.Server.ApiBaseUrl.Replace("http://", "HTTP://").Replace("127.0.0.1", "LOCALHOST");
        f.Startup.Runtime.Settings.Set(AppSettings.ApiBaseUrl, upper);
        f.Startup.Runtime.Settings.Set(NetworkSettings.HostMap, $"localhost=127.0.0.1:{f.Server.Port}");
        f.PublishRecord();
        f.PublishCatalogue(false, ("Night", "images/night.png"));
        f.PublishBuild(bundle: "night");
        f.PublishImage("images/night.png", "night");

        f.Start();
        f.RunUntilRaised();
        Assert.Equal(["Night"], f.Api.getSelectedApp()!.projects.Select(p => p.name));

        f.Startup.Runtime.Settings.Set(PlatformSettings.NetReachable, "none");
        f.Restart();
        f.RunUntilRaised(2);
        Assert.Contains("Loaded Vellmoor with 1 projects from the preference store", f.Messages(LogLevel.Info));
    }
}
