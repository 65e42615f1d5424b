/*
 * Tests SystemBrowser with a recording delegate in place of the real process start, so no browser
 * opens. Each test checks three things together: the result of Open, what reached the delegate,
 * and how many lines were logged.
 */
using Duskvale.Engine;

namespace Duskvale.Game.Tests;

/// <summary>The link opener: only web links, handed to the platform's opener as one argument; a missing opener costs one line.</summary>
public sealed class SystemBrowserTests
{
    private readonly CapturingLogSink _log = new();
    private readonly List<(string Program, string[] Args)> _started = new();

    /// <summary>
    /// With openerPresent false the delegate reports failure and records nothing, as if the program
    /// could not be started.
    /// </summary>
    private SystemBrowser Browser(bool openerPresent = true) =>
        new(new Logger(_log), (program, args) =>
        {
            if (!openerPresent) return false;
            _started.Add((program, args.ToArray()));
            return true;
        });

    /// <summary>
    /// The second address holds a space, an ampersand and shell syntax, which must arrive unsplit
    /// and unchanged.
    /// </summary>
    [Theory]
    [InlineData("https://duskvale.example/news")]
    [InlineData("http://duskvale.example/a b?c=1&d=$(reboot)")]
    public void A_web_link_goes_to_the_opener_as_one_argument(string url)
    {
        Assert.True(Browser().Open(url));
        var (program, args) = Assert.Single(_started);
        Assert.Equal(SystemBrowser.Opener, program);
        Assert.Equal(new[] { url }, args);
        Assert.Empty(_log.Lines);
        if (OperatingSystem.IsLinux()) Assert.Equal("xdg-open", program);
    }

    /// <summary>
    /// The last case has an accepted scheme but no host, so checking the prefix alone would not be
    /// enough.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("--help")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("https://")]
    public void Anything_else_is_refused_with_one_line(string url)
    {
        Assert.False(Browser().Open(url));
        Assert.Empty(_started);
        Assert.Single(_log.Lines);
    }

    [Fact]
    public void A_missing_opener_logs_one_line()
    {
        Assert.False(Browser(openerPresent: false).Open("https://duskvale.example/"));
        var line = Assert.Single(_log.Lines);
        Assert.Contains(SystemBrowser.Opener, line.Message);
    }
}
