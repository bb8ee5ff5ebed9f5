/*
 * Checks which addresses are accepted, how the start information looks on each system, and that a
 * failed opening ends in false and a warning. The constructor replaces the static start delegate
 * with one that only records, and adds a sink that collects warnings; Dispose undoes both.
 * TryDescribe is called with a chosen platform, while Open works for the system the tests run on
 * and goes through the replaced delegate.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine.Core;
using Lirrabel.Desktop;
using Xunit;

namespace Desktop.Tests;

/// <summary>What the desktop hands to the system's opener for a web page or a new mail; no program is started.</summary>
public sealed class SystemUrlOpenerTests : IDisposable
{
    /// <summary>
    /// Already percent-encoded: the %26 inside the subject must stay distinct from the &amp; that
    /// starts the body, so decoding or escaping the address again would break the comparisons.
    /// </summary>
    private const string MAIL = "mailto:support@lirrabel.invalid?subject=Lirrabel%281.0%20%2CPC%29%20%26%20more&body=Hi%0AThanks%21%20";

    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the real delegate before
    /// it is replaced.
    /// </summary>
    private readonly Func<ProcessStartInfo, bool> _realStart = SystemUrlOpener.start;
    private readonly List<ProcessStartInfo> _started = new();
    private readonly Warnings _warnings = new();

    private sealed class Warnings : List<string>, ILogSink
    {
        public void Write(LogLevel level, string message)
        {
            if (level == LogLevel.Warning) Add(message);
        }
    }

    public SystemUrlOpenerTests()
    {
        SystemUrlOpener.start = info => { _started.Add(info); return true; };
        Log.AddSink(_warnings);
    }

    public void Dispose()
    {
        // The delegate is static and outlives this instance, so leaving the recorder in place
        // would affect later users of the opener.
        SystemUrlOpener.start = _realStart;
        Log.RemoveSink(_warnings);
    }

    public static TheoryData<string, string, string> Systems => new()
    {
        // system, program, the one argument it gets (null: the address is the file the shell opens)
        { "linux", "xdg-open", MAIL },
        { "freebsd", "xdg-open", MAIL },
        { "osx", "open", MAIL },
        { "windows", MAIL, null },
    };

    [Theory]
    [MemberData(nameof(Systems))]
    public void A_mail_address_goes_to_the_opener_whole_as_one_argument(string system, string program, string argument)
    {
        // The predefined platforms have upper-case names, so "linux" becomes the equal of
        // OSPlatform.Linux.
        Assert.True(SystemUrlOpener.TryDescribe(MAIL, OSPlatform.Create(system.ToUpperInvariant()), out var start));

        Assert.Equal(program, start.FileName);
        if (argument == null)
        {
            // Windows looks up the scheme's handler for the address; no argument string is parsed.
            Assert.True(start.UseShellExecute);
            Assert.Empty(start.ArgumentList);
        }
        else
        {
            Assert.False(start.UseShellExecute); // no shell reads the address
            Assert.Equal(new[] { argument }, start.ArgumentList);
        }
        // Process.Start throws when both Arguments and ArgumentList are filled, so this one has to
        // stay empty.
        Assert.Equal(string.Empty, start.Arguments);
    }

    [Theory]
    [InlineData("https://lirrabel.invalid/help?a=1&b=2", "https://lirrabel.invalid/help?a=1&b=2")]
    [InlineData("http://lirrabel.invalid/a b\"c", "http://lirrabel.invalid/a%20b%22c")] // quotes and spaces arrive escaped
    public void A_web_address_is_passed_on_escaped(string url, string passed)
    {
        Assert.True(SystemUrlOpener.TryDescribe(url, OSPlatform.Linux, out var start));
        Assert.Equal(new[] { passed }, start.ArgumentList);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://lirrabel.invalid/")]
    [InlineData("mailto:")]
    [InlineData("mailto:@lirrabel.invalid")]
    [InlineData("support@lirrabel.invalid")]
    [InlineData("--help")]
    [InlineData("")]
    [InlineData(null)]
    public void Anything_but_a_web_or_mail_address_is_refused_and_nothing_starts(string url)
    {
        Assert.False(SystemUrlOpener.TryDescribe(url, OSPlatform.Linux, out var start));
        Assert.Null(start);

        Assert.False(SystemUrlOpener.Open(url));
        Assert.Empty(_started);
        // The two calls together leave one warning, so a refusal is not reported twice.
        Assert.Single(_warnings);
    }

    [Fact]
    public void Opening_starts_the_opener_once_and_a_failure_to_start_is_logged_not_thrown()
    {
        Assert.True(SystemUrlOpener.Open(MAIL));
        Assert.Single(_started);
        // The address is the file name on Windows and the argument elsewhere, so the check looks
        // where this system's description put it.
        Assert.Contains(MAIL, _started[0].ArgumentList.Count > 0 ? _started[0].ArgumentList[0] : _started[0].FileName);

        // Process.Start throws this type when the program cannot be started; its message has to
        // reach the log.
        SystemUrlOpener.start = _ => throw new System.ComponentModel.Win32Exception(2, "No such file or directory");
        Assert.False(SystemUrlOpener.Open(MAIL));
        Assert.Contains(_warnings, w => w.Contains("could not open") && w.Contains("No such file"));
    }
}
