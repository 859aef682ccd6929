using Mirelune.Engine.Storage;

namespace Mirelune.Platform.Tests;

/// <summary>The opener's command on each desktop platform; every branch runs here.</summary>
public sealed class OpenCommandTests
{
    [Theory]
    [InlineData(HostOs.Linux, "xdg-open")]
    [InlineData(HostOs.MacOS, "open")]
    public void Linux_and_macos_run_their_opener_with_the_target_as_its_one_argument(HostOs os, string opener)
    {
        // A target that a shell would split or expand stays one argument.
        var target = "/data/My Pack; rm -rf ~ $(x).mcworld";

        var command = DesktopOpenCommand.For(target, os);

        Assert.Equal(opener, command.FileName);
        Assert.False(command.UseShellExecute);
        Assert.Equal([target], command.ArgumentList);
    }

    [Fact]
    public void Windows_hands_the_target_to_the_shell_itself()
    {
        var target = @"C:\Users\me\AppData\Local\Mirelune\castle1.mcworld";

        var command = DesktopOpenCommand.For(target, HostOs.Windows);

        Assert.Equal(target, command.FileName);
        Assert.True(command.UseShellExecute);
        Assert.Empty(command.ArgumentList);
        Assert.Equal("", command.Arguments);
    }
}
