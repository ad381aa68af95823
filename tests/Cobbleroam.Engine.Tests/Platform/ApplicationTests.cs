/*
 * Checks the static Application and Screen: which addresses OpenURL hands on, how a quit can be
 * refused, how the language is picked, and where folders and the safe area lie. The constructor
 * swaps Application.Launcher for one that records the start request, so no browser opens, and
 * Dispose puts the saved one back. Tests then compare the return value with what was recorded.
 */
using System.Diagnostics;
using Cobbleroam.Engine.Tests.Core;

namespace Cobbleroam.Engine.Tests.Platform;

public sealed class ApplicationTests : EngineTest
{
    private readonly List<ProcessStartInfo> _launched = new();
    private readonly Func<ProcessStartInfo, bool> _savedLauncher;

    public ApplicationTests()
    {
        _savedLauncher = Application.Launcher;
        // Returning true plays a launch that worked, which lets OpenURL report success.
        Application.Launcher = psi => { _launched.Add(psi); return true; };
    }

    public override void Dispose()
    {
        Application.Launcher = _savedLauncher;
        base.Dispose();
    }

    /// <summary>
    /// The rows cover other schemes, a path, a missing scheme or host, a space, a line break
    /// followed by a switch, empty and null.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/x")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("example.com")]
    [InlineData("https://example.com/a b")]
    [InlineData("https://example.com/\n--new-window")]
    [InlineData("http://")]
    [InlineData("")]
    [InlineData(null)]
    public void Anything_but_an_http_or_https_address_is_refused_and_logged(string? url)
    {
        Assert.False(Application.OpenURL(url));
        Assert.Empty(_launched);
        Assert.Contains(Errors, e => e.StartsWith("OpenURL refused"));
    }

    [Theory]
    [InlineData("https://example.com/terms?lang=en&x=1")]
    [InlineData("http://example.com/privacy;$(id)&`x`|y")]
    public void A_web_address_goes_to_the_browser_as_one_argument_without_a_shell(string url)
    {
        // The expected command, xdg-open, belongs to Linux desktops.
        if (!OperatingSystem.IsLinux()) return;
        Assert.True(Application.OpenURL(url));
        var psi = Assert.Single(_launched);
        Assert.Equal("xdg-open", psi.FileName);
        Assert.False(psi.UseShellExecute);
        // Characters such as ; & | and $( ) stay inside the single list element, as no shell
        // splits the line.
        Assert.Equal(new[] { new Uri(url).AbsoluteUri }, psi.ArgumentList);
    }

    [Fact]
    public void A_refused_quit_request_lets_the_game_go_on()
    {
        var allow = false;
        var asked = 0;
        // The handler reads the captured variable on each call, so changing allow later changes
        // its answer.
        Application.wantsToQuit += () => { asked++; return allow; };
        Assert.False(Application.Quit());
        Assert.False(Application.isQuitting);
        allow = true;
        Assert.True(Application.Quit());
        Assert.True(Application.isQuitting);
        Assert.Equal(2, asked);
    }

    /// <summary>
    /// LC_ALL and LC_MESSAGES each win over LANG, and the part before the underscore, dot or @
    /// decides. The culture counts when no variable is set: LANG "C" with culture "en" gives
    /// Unknown, LANG null with "en" gives English.
    /// </summary>
    [Theory]
    [InlineData(null, null, "nl_NL.UTF-8", null, SystemLanguage.Dutch)]
    [InlineData("de_DE.UTF-8", null, "en_US.UTF-8", null, SystemLanguage.German)]
    [InlineData(null, "fr_CA", "en_GB", null, SystemLanguage.French)]
    [InlineData(null, null, "pt_BR.utf8", null, SystemLanguage.Portuguese)]
    [InlineData(null, null, "es", null, SystemLanguage.Spanish)]
    [InlineData(null, null, "it_IT@euro", null, SystemLanguage.Italian)]
    [InlineData(null, null, "C", "en", SystemLanguage.Unknown)]
    [InlineData(null, null, "ja_JP.UTF-8", null, SystemLanguage.Unknown)]
    [InlineData(null, null, null, "en", SystemLanguage.English)]
    [InlineData(null, null, "", "", SystemLanguage.Unknown)]
    public void The_device_language_comes_from_the_locale_variables(string? lcAll, string? lcMessages, string? lang, string? culture, SystemLanguage expected)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        Assert.Equal(expected, Application.LanguageFrom(n => env.GetValueOrDefault(n), culture));
    }

    [Fact]
    public void The_streaming_assets_folder_lies_in_the_content_folder()
    {
        Assert.Equal(Path.Combine(Application.dataPath, "StreamingAssets"), Application.streamingAssetsPath);
        Screen.SetSize(2340, 1080);
        Assert.Equal(new Rect(0, 0, 2340, 1080), Screen.safeArea);
        Screen.SetSafeArea(new Rect(70, 0, 2200, 1080));
        Assert.Equal(2200f, Screen.safeArea.width);
        // Screen is static, so the override and the odd size are taken back before the test ends.
        Screen.SetSafeArea(null);
        Screen.SetSize(1920, 1080);
    }
}
