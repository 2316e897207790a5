/*
 * Checks which addresses WebBrowser.Open accepts and how it describes the process to start. The
 * launcher is passed in as a delegate, so the tests record or fail the start and no browser opens.
 */
using System.Diagnostics;
using Quorlen.Engine.Platform;

namespace Quorlen.Engine.Tests.Platform;

public sealed class WebBrowserTests
{
    private readonly Log _log = new();
    private readonly List<ProcessStartInfo> _started = [];

    [Theory]
    [InlineData("https://example.org/privacy?a=1&b=2")]
    [InlineData("http://example.org/")]
    public void An_http_address_goes_to_xdg_open_as_one_argument_without_a_shell(string address)
    {
        Assert.True(WebBrowser.Open(address, _log, _started.Add));

        ProcessStartInfo info = Assert.Single(_started);
        Assert.Equal("xdg-open", info.FileName);
        Assert.False(info.UseShellExecute);
        // The whole address, with its ampersand, must stay one entry of ArgumentList; Arguments
        // stays empty because the two are alternatives.
        Assert.Equal([new Uri(address).AbsoluteUri], info.ArgumentList);
        Assert.Equal("", info.Arguments);
    }

    /// <summary>
    /// Being absolute is not enough: on Unix .NET parses "/usr/bin/xterm" as an absolute file
    /// address, so the scheme has to be checked as well.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("example.org")]
    [InlineData("; rm -rf ~")]
    [InlineData("")]
    [InlineData("ftp://example.org/")]
    public void Anything_but_an_absolute_http_address_is_refused_with_a_debug_line(string address)
    {
        using LogCapture capture = _log.Capture();

        Assert.False(WebBrowser.Open(address, _log, _started.Add));

        Assert.Empty(_started);
        Assert.Single(capture.DebugLines);
    }

    [Fact]
    public void A_failure_to_start_the_opener_is_logged_not_thrown()
    {
        using LogCapture capture = _log.Capture();

        // Process.Start throws this exception type when the executable cannot be found.
        bool opened = WebBrowser.Open("https://example.org/", _log, _ => throw new System.ComponentModel.Win32Exception(2, "No such file"));

        Assert.False(opened);
        Assert.Single(capture.DebugLines);
        Assert.Contains("No such file", capture.DebugLines.Single(), StringComparison.Ordinal);
    }
}
