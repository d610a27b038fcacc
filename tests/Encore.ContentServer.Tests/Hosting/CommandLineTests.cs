/*
 * Checks that the command line is parsed into either options or one error text, without starting a
 * server.
 */
using Encore.ContentServer.Hosting;

namespace Encore.ContentServer.Tests.Hosting;

public sealed class CommandLineTests
{
    [Fact]
    public void Options_are_read()
    {
        var parsed = CommandLine.Parse(["--content", "/srv/c", "--port", "8123", "--token", "t", "--bucket", "b"]);

        Assert.Null(parsed.Error);
        Assert.Equal("/srv/c", parsed.Options!.ContentFolder);
        Assert.Equal(8123, parsed.Options.Port);
        Assert.Equal("t", parsed.Options.AccessToken);
        Assert.Equal("b", parsed.Options.BucketName);
    }

    [Fact]
    public void Port_defaults_to_a_free_one()
    {
        // Port 0 leaves the choice of a free port to the operating system when the server binds.
        Assert.Equal(0, CommandLine.Parse(["--content", "c", "--token", "t"]).Options!.Port);
    }

    [Theory]
    [InlineData("--token t", "--content is required")]
    [InlineData("--content c", "--token is required")]
    [InlineData("--content c --token t --port many", "--port must be a number, not many")]
    [InlineData("--content c --token", "--token needs a value")]
    [InlineData("--content c --token t --verbose", "unknown argument: --verbose")]
    public void Bad_command_lines_say_what_is_wrong(string line, string error)
    {
        // The line is cut at each blank, so no value here can hold one. "--content c --token"
        // gives three arguments, the last without its value.
        var parsed = CommandLine.Parse(line.Split(' '));

        // A failed parse must hand out no half-filled options.
        Assert.Null(parsed.Options);
        Assert.Equal(error, parsed.Error);
    }
}
