/*
 * Checks which addresses are handed to the operating system and in what form, without starting a
 * process. Linux builds an opener whose Starter only records the start info, and the tests compare
 * that record and the log with what Open answered. StartInfoFor is called directly for the other
 * platforms, so their handlers can be checked on any machine.
 */
using System.ComponentModel;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Cubelore.Desktop.Platform;
using Cubelore.Engine;
using Cubelore.Services;

namespace Cubelore.Tests.Desktop;

public class SystemUrlOpenerTests
{
    private static (SystemUrlOpener Opener, List<ProcessStartInfo> Started, MemoryLog Log) Linux()
    {
        var log = new MemoryLog();
        var started = new List<ProcessStartInfo>();
        // Returning null stands for a start that gave no process object; Open still counts it as
        // success, as the accepted addresses below show.
        var opener = new SystemUrlOpener(log, OSPlatform.Linux) { Starter = info => { started.Add(info); return null; } };
        return (opener, started, log);
    }

    /// <summary>
    /// The last row begins like a web address but carries a second line, so checking the start of
    /// the text alone would not refuse it.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.org/x")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("--help")]
    [InlineData("")]
    [InlineData("https://example.org/\nfile:///etc/passwd")]
    public void Anything_but_a_mail_or_web_address_is_refused_with_one_warning_and_nothing_starts(string address)
    {
        var (opener, started, log) = Linux();
        var recording = new RecordingUrlOpener(log);

        Assert.False(opener.Open(address));
        Assert.False(recording.Open(address));

        Assert.Empty(started);
        Assert.Empty(recording.Opened);
        // Both openers write to the same log, one warning each.
        Assert.Equal(2, log.Lines.Count);
        Assert.All(log.Lines, l => Assert.Equal(LogLevel.Warning, l.Level));
    }

    /// <summary>
    /// The scheme is matched whatever its case, and spaces, quotes and shell characters must arrive
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData("mailto:support@cubelore.games?subject=Cubelore%203D&body=a%20b")]
    [InlineData("HTTPS://example.org/a b;c&d=$(id)|x")]
    [InlineData("http://example.org/?q='; rm -rf ~ #")]
    public void An_address_goes_to_the_system_handler_as_one_argument_whatever_it_holds(string address)
    {
        var (opener, started, log) = Linux();

        Assert.True(opener.Open(address));

        var info = Assert.Single(started);
        Assert.Equal("xdg-open", info.FileName);
        Assert.False(info.UseShellExecute);
        // An ArgumentList entry is passed on as a single argument, so nothing in the address is
        // split or interpreted, as it could be in the Arguments string.
        Assert.Equal([address], info.ArgumentList);
        Assert.Equal("", info.Arguments);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Each_platform_has_its_own_handler_and_the_address_is_never_a_command_line()
    {
        const string address = "https://example.org/a b;c";

        var mac = SystemUrlOpener.StartInfoFor(address, OSPlatform.OSX);
        Assert.Equal("open", mac.FileName);
        Assert.Equal([address], mac.ArgumentList);
        Assert.False(mac.UseShellExecute);

        // Windows picks the handler itself when the address is the file name and UseShellExecute
        // is on, so there is no argument to pass.
        var windows = SystemUrlOpener.StartInfoFor(address, OSPlatform.Windows);
        Assert.Equal(address, windows.FileName);
        Assert.True(windows.UseShellExecute);
        Assert.Empty(windows.ArgumentList);
        Assert.Equal("", windows.Arguments);
    }

    [Fact]
    public void A_handler_that_cannot_start_answers_false_with_one_warning()
    {
        var log = new MemoryLog();
        // Process.Start throws this exception type when a program cannot be started; Open must
        // turn it into false and put the reason in the warning.
        var opener = new SystemUrlOpener(log, OSPlatform.Linux) { Starter = _ => throw new Win32Exception(2, "No such file or directory") };

        Assert.False(opener.Open("https://example.org/"));
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("No such file or directory", line.Message);
    }
}
