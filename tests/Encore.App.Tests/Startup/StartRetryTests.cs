using Encore.Engine.Platform;

namespace Encore.App.Tests.Startup;

/// <summary>A first start offline with nothing stored says it failed, and the start run again once the network is back loads the album.</summary>
public sealed class StartRetryTests
{
    [Fact]
    public async Task A_first_start_offline_fails_visibly_and_a_retry_with_the_network_back_loads_the_album()
    {
        await using var f = await OnlineStartFixture.StartAsync(new Dictionary<string, string> { [PlatformSettings.NetReachable] = "none" });
        f.PublishRecord();
        f.PublishCatalogue(false, ("Night", "images/night.png"));
        f.PublishBuild(bundle: "night");
        f.PublishImage("images/night.png", "night");

        f.Start();
        f.Startup.Host.RunUntil(() => f.Api.StartFailed, 600);
        Assert.True(f.Api.StartFailed);
        Assert.Equal(0, f.Raised);

        f.Startup.Runtime.Settings.Set(PlatformSettings.NetReachable, "auto");
        f.Api.RetryStart();
        Assert.False(f.Api.StartFailed);
        f.RunUntilRaised();
        Assert.Equal(["Night"], f.Api.getSelectedApp()!.projects.Select(p => p.name));
        Assert.False(f.Api.StartFailed);
    }
}
