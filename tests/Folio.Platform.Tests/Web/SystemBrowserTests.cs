/*
 * Runs `SystemBrowser` and `ShareSheet` against shell scripts in a temporary folder, so no real
 * browser starts. The constructor installs a script that appends its arguments to the file
 * `calls`, and the tests read that file to see what arrived. The script is a separate process that
 * finishes after `Open` has returned, so results are polled for with a time limit. The tests on
 * how an opener ends also step the world while they wait, and then read its log.
 */
namespace Folio.Platform.Tests.Web;

using Folio.Engine;
using Folio.Engine.Logging;
using Folio.Platform.Web;

/// <summary>The system browser opener: which addresses reach it, and that each reaches it as one argument
/// with no shell between. The opener is a small script of the test's own that writes down what it got.</summary>
public sealed class SystemBrowserTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "folio-opener-tests", Guid.NewGuid().ToString("N"));
    private readonly World _world = new() { Log = { WriteToConsole = false } };
    private readonly SystemBrowser _browser;

    public SystemBrowserTests()
    {
        Directory.CreateDirectory(_folder);
        var script = Path.Combine(_folder, "opener");
        // one line a call: the count of arguments, then each between brackets
        File.WriteAllText(script, "#!/bin/sh\n{ printf '%s' \"$#\"; for a in \"$@\"; do printf ' [%s]' \"$a\"; done; echo; } >> \"$(dirname \"$0\")/calls\"\n");
        // The script is started as a program, so it needs the execute bit; setting Unix modes is
        // not supported on Windows.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        _browser = SystemBrowser.Of(_world);
        _browser.Opener = script;
    }

    public void Dispose()
    {
        _world.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Waits until the opener has written at least `expected` lines, one for each call, and returns
    /// every line, so a caller comparing the whole array also notices a call too many.
    /// </summary>
    private string[] Calls(int expected)
    {
        var calls = Path.Combine(_folder, "calls");
        Assert.True(SpinWait.SpinUntil(() => File.Exists(calls) && File.ReadAllLines(calls).Length >= expected, TimeSpan.FromSeconds(10)), "the opener was not called");
        return File.ReadAllLines(calls);
    }

    [Theory]
    [InlineData("https://example.org/a?b=1&c=$(touch x);d")]
    [InlineData("http://127.0.0.1:8765/web/start.html")]
    [InlineData("mailto:?subject=ORBELL%20URL&body=https%3A%2F%2Fexample.org")]
    public void Open_WebAndMailAddresses_ReachTheOpenerAsOneArgument(string address)
    {
        // The first address holds a space, `&`, `;` and `$(...)`, which a shell would split or
        // run. The recorded line must start with the count 1 and hold the address unchanged
        // between its brackets.
        Assert.True(_browser.Open(address));
        Assert.Equal([$"1 [{new Uri(address).OriginalString}]"], Calls(1));
        // A frame runs before each look at the log, so a report that waits for the world's next
        // frame can get there.
        Assert.True(SpinWait.SpinUntil(() =>
        {
            _world.Frame(1 / 60f);
            return _world.Log.Lines.Any(l => l.Text == $"Opened in the system browser: {new Uri(address).OriginalString}");
        }, TimeSpan.FromSeconds(10)), "the opener's good end was not reported");
        Assert.False(File.Exists(Path.Combine(_folder, "x")));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("data:text/html,<h1>hi</h1>")]
    [InlineData("chrome://settings")]
    [InlineData("--help")]
    [InlineData("")]
    public void Open_OtherAddresses_RefusedWithAnErrorLine(string address)
    {
        // `--help` is among the refused because an opener could read it as an option, and the
        // empty text because it names nothing to open.
        Assert.False(_browser.Open(address));
        Assert.Contains(_world.Log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith($"refused to open '{address}' in the system browser", StringComparison.Ordinal));
        // An opener started by mistake would write its file a little later, so its absence means
        // something only after a pause.
        Thread.Sleep(100);
        Assert.False(File.Exists(Path.Combine(_folder, "calls")));
    }

    // an opener that ends badly did not open anything: no "Opened" line, an error naming the address and the code
    [Theory]
    [InlineData(0, null)]
    [InlineData(3, "No browser was found to open https://example.org/")]
    [InlineData(4, "The browser could not open https://example.org/")]
    public void Open_OpenerEnds_ReportsHowItWent(int exit, string? notice)
    {
        var script = Path.Combine(_folder, "ending-opener");
        File.WriteAllText(script, $"#!/bin/sh\necho 'xdg-open: no method available for opening' >&2\nexit {exit}\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        _browser.Opener = script;
        // True means only that the opener was started; whether it succeeded is known when it ends,
        // so this holds for the exit codes 3 and 4 too.
        Assert.True(_browser.Open("https://example.org/"));
        // The "Notice: " line also contains the address, so it is left out here: the wait must end
        // on the report of the outcome itself.
        Assert.True(SpinWait.SpinUntil(() =>
        {
            _world.Frame(1 / 60f);
            return _world.Log.Lines.Any(l => l.Text.Contains("https://example.org/", StringComparison.Ordinal) && l.Text != "Notice: " + notice);
        }, TimeSpan.FromSeconds(10)), "nothing was reported");
        // One more frame, for anything that follows the first report, before the log and the
        // notices are checked.
        _world.Frame(1 / 60f);
        bool opened = _world.Log.Lines.Any(l => l.Text == "Opened in the system browser: https://example.org/");
        Assert.Equal(exit == 0, opened);
        if (notice is null) return;
        Assert.Contains(_world.Log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith($"the system browser could not open 'https://example.org/': '{script}' ended with {exit}", StringComparison.Ordinal));
        Assert.Equal([notice], Folio.Platform.Device.Notices.Of(_world).Current);
    }

    [Fact]
    public void Open_NoOpener_SaysSoInTheLog()
    {
        _browser.Opener = Path.Combine(_folder, "no-such-opener");
        // An opener that can't be started is known at once, so here `Open` itself returns false
        // and no frame is needed before reading the log.
        Assert.False(_browser.Open("https://example.org/"));
        Assert.Contains(_world.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("could not be started", StringComparison.Ordinal) && l.Text.Contains("https://example.org/", StringComparison.Ordinal));
    }

    [Fact]
    public void ShareSheet_Choices_CopyOpenAndMail()
    {
        var copied = new List<string>();
        var sheet = ShareSheet.Of(_world);
        // Copied text goes to a list instead of the system clipboard, so the test can read it
        // back.
        sheet.ClipboardWriter = copied.Add;
        var dialogs = Folio.Platform.Device.DeviceDialogs.Of(_world);
        var request = new ShareRequest { Subject = "ORBELL URL", Text = "https://example.org/page", Title = "Choose app to open link with" };

        sheet.Share(request);
        Assert.Equal(["Copy link", "Open in browser", "E-mail", "Cancel"], dialogs.Current!.Choices.Select(c => c.Label));
        dialogs.Choose(ShareSheet.CopyChoice);
        Assert.Equal(["https://example.org/page"], copied);

        // A choice closes the dialog, so the sheet is shared anew for each of them.
        sheet.Share(request);
        dialogs.Choose(ShareSheet.BrowserChoice);
        sheet.Share(request);
        // The mail address carries the subject and text percent-encoded: the space becomes `%20`,
        // and `://` becomes `%3A%2F%2F`. Sorting the two recorded lines puts `https` before
        // `mailto`, whichever was written first.
        dialogs.Choose(ShareSheet.MailChoice);
        // the two openers run side by side: either may write its call first
        Assert.Equal(["1 [https://example.org/page]", "1 [mailto:?subject=ORBELL%20URL&body=https%3A%2F%2Fexample.org%2Fpage]"], Calls(2).Order(StringComparer.Ordinal));
        Assert.Null(dialogs.Current);
    }
}
