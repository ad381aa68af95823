using System.Diagnostics;
using System.Globalization;
using Cobbleroam.Engine.Content;

namespace Cobbleroam.Engine;

public enum SystemLanguage { Unknown, English, Dutch, French, Italian, Portuguese, Spanish, German }

/// <summary>The running application: quit requests, focus and pause, frame-rate cap, language, URLs and folders.</summary>
public static class Application
{
    [KeptOverWorldReset("set by the host")]
    private static int _targetFrameRate = -1;
    [KeptOverWorldReset("set by the host")]
    private static string? _persistentDataPath;

    /// <summary>
    /// Asked before the application quits (window close or <see cref="Quit"/>); any handler returning false refuses
    /// the quit and the game goes on.
    /// </summary>
    public static event Func<bool>? wantsToQuit;

    /// <summary>Raised once when a quit was accepted, before OnApplicationQuit reaches the behaviours.</summary>
    public static event Action? quitting;

    public static event Action<bool>? focusChanged;

    public static bool isQuitting { get; private set; }
    public static bool isFocused { get; private set; } = true;
    public static bool isPaused { get; private set; }

    /// <summary>The host applies the cap; -1 means no cap.</summary>
    public static int targetFrameRate
    {
        get => _targetFrameRate;
        set { _targetFrameRate = value; TargetFrameRateChanged?.Invoke(value); }
    }

    [KeptOverWorldReset("the host listens for the whole program")]
    internal static event Action<int>? TargetFrameRateChanged;

    /// <summary>Asks to quit. Refused when a <see cref="wantsToQuit"/> handler says no; true when the quit goes ahead.</summary>
    public static bool Quit()
    {
        if (isQuitting) return true;
        var handlers = wantsToQuit;
        if (handlers != null)
            foreach (Func<bool> h in handlers.GetInvocationList())
            {
                bool allow;
                try { allow = h(); }
                catch (Exception e) { Debug.LogError("A quit handler failed: " + e); allow = true; }
                if (!allow) return false;
            }
        isQuitting = true;
        try { quitting?.Invoke(); }
        catch (Exception e) { Debug.LogError("A quitting handler failed: " + e); }
        return true;
    }

    /// <summary>Sends the window to the background (the back key on the map screens). Nothing without a host.</summary>
    public static void Minimize() => MinimizeHandler?.Invoke();

    [KeptOverWorldReset("set by the host")]
    internal static Action? MinimizeHandler { get; set; }

    /// <summary>Quits without asking (test switches, a host that must stop).</summary>
    internal static void ForceQuit()
    {
        if (isQuitting) return;
        isQuitting = true;
        try { quitting?.Invoke(); }
        catch (Exception e) { Debug.LogError("A quitting handler failed: " + e); }
    }

    /// <summary>The host reports the window's focus; behaviours hear OnApplicationFocus on every change.</summary>
    public static void SetFocus(bool focused)
    {
        if (isFocused == focused) return;
        isFocused = focused;
        focusChanged?.Invoke(focused);
        World.BroadcastFocus(focused);
    }

    /// <summary>
    /// The host reports the application paused or resumed (a desktop window minimised or restored); behaviours hear
    /// OnApplicationPause on every change.
    /// </summary>
    public static void SetPaused(bool paused)
    {
        if (isPaused == paused) return;
        isPaused = paused;
        World.BroadcastPause(paused);
    }

    /// <summary>Clears the quit, focus and pause state (a world reset does it; also a host starting over).</summary>
    [WorldReset]
    public static void ResetState()
    {
        isQuitting = false;
        isFocused = true;
        isPaused = false;
        wantsToQuit = null;
        quitting = null;
        focusChanged = null;
    }

    // ---------------- language ----------------

    /// <summary>The device language from LC_ALL, LC_MESSAGES or LANG, else the user interface culture.</summary>
    public static SystemLanguage systemLanguage => LanguageFrom(Environment.GetEnvironmentVariable, CultureInfo.CurrentUICulture.TwoLetterISOLanguageName);

    internal static SystemLanguage LanguageFrom(Func<string, string?> env, string? cultureLanguage)
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var v = env(name);
            if (string.IsNullOrWhiteSpace(v)) continue;
            return FromCode(v);
        }
        return FromCode(cultureLanguage ?? "");
    }

    /// <summary>"nl_NL.UTF-8", "de-AT", "fr" and the like; "C", "POSIX" and anything unknown give Unknown.</summary>
    internal static SystemLanguage FromCode(string code)
    {
        var c = code.Trim();
        var cut = c.IndexOfAny(new[] { '_', '-', '.', '@' });
        if (cut >= 0) c = c[..cut];
        return c.ToLowerInvariant() switch
        {
            "en" => SystemLanguage.English,
            "nl" => SystemLanguage.Dutch,
            "fr" => SystemLanguage.French,
            "it" => SystemLanguage.Italian,
            "pt" => SystemLanguage.Portuguese,
            "es" => SystemLanguage.Spanish,
            "de" => SystemLanguage.German,
            _ => SystemLanguage.Unknown,
        };
    }

    // ---------------- URLs ----------------

    /// <summary>Starts the browser; replaced by tests so that nothing is launched.</summary>
    [KeptOverWorldReset("the program's way to open a link; a test that replaces it puts it back")]
    internal static Func<ProcessStartInfo, bool> Launcher { get; set; } = DefaultLauncher;

    /// <summary>
    /// Opens an http or https address in the system browser. Anything else (files, other schemes, malformed text)
    /// is refused and logged. The browser is launched directly, never through a shell, with the address as one argument.
    /// </summary>
    public static bool OpenURL(string? url)
    {
        if (!TryCheckUrl(url, out var uri, out var reason))
        {
            Debug.LogError("OpenURL refused '" + url + "': " + reason);
            return false;
        }
        string opener;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) opener = "xdg-open";
        else if (OperatingSystem.IsMacOS()) opener = "open";
        else
        {
            Debug.LogError("OpenURL: no browser launcher on this system.");
            return false;
        }
        var psi = new ProcessStartInfo(opener) { UseShellExecute = false, RedirectStandardOutput = false };
        psi.ArgumentList.Add(uri!.AbsoluteUri);
        try { return Launcher(psi); }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Debug.LogError("OpenURL could not start the browser: " + e.Message);
            return false;
        }
    }

    internal static bool TryCheckUrl(string? url, out Uri? uri, out string reason)
    {
        uri = null;
        reason = "";
        if (string.IsNullOrWhiteSpace(url)) { reason = "empty address"; return false; }
        foreach (var ch in url)
            if (char.IsControl(ch) || char.IsWhiteSpace(ch)) { reason = "the address holds spaces or control characters"; return false; }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u)) { reason = "not an absolute address"; return false; }
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) { reason = "only http and https addresses are opened"; return false; }
        if (string.IsNullOrEmpty(u.Host)) { reason = "the address has no host"; return false; }
        uri = u;
        return true;
    }

    private static bool DefaultLauncher(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi);
        return p != null;
    }

    // ---------------- folders ----------------

    /// <summary>Where the game keeps its files (the preferences store's folder). The host sets it.</summary>
    public static string persistentDataPath
    {
        get => _persistentDataPath ??= PreferencesStore.DefaultFolder("Cobbleroam");
        set => _persistentDataPath = value;
    }

    /// <summary>The packaged content folder beside the executable.</summary>
    /// <summary>The program's own version: the entry assembly's informational version without build metadata.</summary>
    public static string version
    {
        get
        {
            var asm = System.Reflection.Assembly.GetEntryAssembly();
            var info = asm?.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
                .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion;
            if (!string.IsNullOrEmpty(info))
            {
                var plus = info.IndexOf('+');
                return plus >= 0 ? info[..plus] : info;
            }
            return asm?.GetName().Version?.ToString() ?? "0";
        }
    }

    public static string dataPath => Resources.RootFolder;

    /// <summary>Files read by path at run time: "StreamingAssets" inside the content folder.</summary>
    public static string streamingAssetsPath => Path.Combine(Resources.RootFolder, "StreamingAssets");
}

/// <summary>The screen as the backend reports it, in pixels.</summary>
[KeptOverWorldReset("the window's size and mode, set by the host")]
public static class Screen
{
    private static Rect? _safeArea;

    public static int width { get; private set; } = 1920;
    public static int height { get; private set; } = 1080;

    /// <summary>The part of the screen free of notches and rounded corners; the whole screen unless the backend says otherwise.</summary>
    public static Rect safeArea => _safeArea ?? new Rect(0, 0, width, height);

    public static void SetSize(int w, int h)
    {
        if (w > 0) width = w;
        if (h > 0) height = h;
    }

    /// <summary>Null restores the whole screen.</summary>
    public static void SetSafeArea(Rect? area) => _safeArea = area;

    private static bool _fullScreen;

    /// <summary>Whether the game fills the monitor (true) or sits in a window; the window backend applies it every frame.</summary>
    public static bool fullScreen
    {
        get => _fullScreen;
        set
        {
            if (_fullScreen == value) return;
            _fullScreen = value;
            fullScreenChanged?.Invoke(value);
        }
    }

    /// <summary>Told each time <see cref="fullScreen"/> changes (so the choice can be remembered).</summary>
    public static event Action<bool>? fullScreenChanged;
}
