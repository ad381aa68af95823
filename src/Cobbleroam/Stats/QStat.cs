using System.Collections;
using System.Globalization;
using System.Net;
using System.Text;
using Cobbleroam.Engine;
using Cobbleroam.Frame;

namespace Cobbleroam.Stats;

/// <summary>
/// The level-statistics client (one, <c>GameManager.ServerStatistic</c>): keeps the record of the level in play and
/// posts it as a web form when a developer's statistics button asks. Nothing is ever sent on its own; with no
/// https server address (the default) nothing is sent at all.
/// </summary>
public class QStat
{
    public const string ServerPath = "/bq_f2p_stat/poststat.php?";
    public const string AppName = "CobbleroamF2P";

    /// <summary>How long a post may take before it counts as failed.</summary>
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(15);

    /// <summary>The longest part of a reply that reaches the log.</summary>
    public const int MaxLoggedReply = 200;

    /// <summary>Tests post to a listener of their own on this machine over plain http; a player's game never does.</summary>
    internal static bool AllowLoopbackHttpForTests;

    [WorldReset]
    private static void ResetStatics() => AllowLoopbackHttpForTests = false;

    private static readonly HttpClient Http = new() { Timeout = RequestTimeout };

    // Keys in the order each was first set since the record was last cleared; a key set again keeps its place.
    private readonly List<string> _order = new();
    private readonly Dictionary<string, string> _session = new(StringComparer.Ordinal);
    private string _url = "";
    private string _server = "";

    public QStat() : this(BuildSettings.StatisticsServer) { }

    public QStat(string serverAddress) => ServerAddress = serverAddress;

    /// <summary>The statistics server's base address (scheme and host), from the build.</summary>
    public string ServerAddress
    {
        get => _server;
        set
        {
            _server = value?.Trim() ?? "";
            _url = _server.Length == 0 ? "" : _server.TrimEnd('/') + ServerPath;
        }
    }

    public string Url => _url;

    /// <summary>Posts sent since the client was made.</summary>
    public int PostsSent { get; private set; }

    /// <summary>The last post sent, so that a test can wait on the post itself rather than on frames.</summary>
    internal Task<HttpResponseMessage>? LastPost { get; private set; }

    /// <summary>The record, in record order.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Session =>
        _order.Select(k => new KeyValuePair<string, string>(k, _session[k])).ToList();

    public string? Get(string key) => _session.TryGetValue(key, out var v) ? v : null;

    /// <summary>The name of the running platform.</summary>
    public static string PlatformName =>
        OperatingSystem.IsWindows() ? "WindowsPlayer" : OperatingSystem.IsMacOS() ? "OSXPlayer" : "LinuxPlayer";

    public void StartLevelSession()
    {
        _order.Clear();
        _session.Clear();
        SetSessionData("platform", PlatformName);
        SetSessionData("app", AppName);
        SetSessionData("appVersion", Consts.APP_VERSION.ToString(CultureInfo.InvariantCulture));
    }

    public void SetSessionData(string key, string value)
    {
        if (!_session.ContainsKey(key)) _order.Add(key);
        _session[key] = value ?? "";
    }

    public void SetSessionData(string key, int value) => SetSessionData(key, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>Copies the profile's name and the running level's counters into the record of the one client.</summary>
    public void BindStatisticToServerStats()
    {
        var target = GameManager.InstanceIfExists?.ServerStatistic ?? this;
        var player = GameManager.Player;
        var level = player?.MatchBoardData;
        if (player == null || level?.BadgeStatistic == null) return;
        var b = level.BadgeStatistic;
        target.SetSessionData("user", player.Name ?? "");
        target.SetSessionData("ttLeveltiles", b.TotalLevelTiles);
        target.SetSessionData("ctLeveltiles", b.ClearedLevelTiles);
        target.SetSessionData("tsTiles", b.GetTotalSpecialTilesAmount());
        target.SetSessionData("csTiles", b.GetSpecialClearedTilesAmount());
        target.SetSessionData("ttItems", b.TotalCollectibleItems);
        target.SetSessionData("cItems", b.CollectedItems);
        target.SetSessionData("movesUsed", level.MovesUsed);
        target.SetSessionData("movesUsedCave", level.MovesUsedCave);
        target.SetSessionData("movesUsedBattle", level.MovesUsedBattle);
        target.SetSessionData("MovesToClearGoldTiles", level.MovesToClearGoldTiles);
        target.SetSessionData("GoldCollected", level.TotalGoldCollected);
        target.SetSessionData("scores", level.Scores?.StarPoints ?? 0);
        target.SetSessionData("ttTC", b.TrasureChestsTotal);
        target.SetSessionData("ctTC", b.TrasureChestsOpened);
        target.SetSessionData("match3", level.Match3);
        target.SetSessionData("match4", level.Match4);
        target.SetSessionData("match5", level.Match5);
        target.SetSessionData("match6", level.Match6);
        target.SetSessionData("match7", level.Match7);
        target.SetSessionData("usedPowerup", level.UsedPowerupsHistory?.Count ?? 0);
    }

    /// <summary>The form body of the record: URL-encoded UTF-8 pairs in record order.</summary>
    public byte[] FormBody()
    {
        using var content = new FormUrlEncodedContent(Session);
        return content.ReadAsByteArrayAsync().GetAwaiter().GetResult();
    }

    /// <summary>Why nothing may be sent to the configured address, or null when it may.</summary>
    public string? RefusalReason()
    {
        if (_server.Length == 0) return "no statistics server is set";
        if (!Uri.TryCreate(_url, UriKind.Absolute, out var uri)) return "the statistics server's address is not valid";
        if (uri.Scheme == Uri.UriSchemeHttps) return null;
        if (AllowLoopbackHttpForTests && uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback) return null;
        return "the statistics server's address is not https";
    }

    /// <summary>
    /// Saves the profiles, then posts the record as one form and returns at once; the outcome is logged by
    /// <see cref="WaitForRequest"/>. The record stays as it is, so a second press sends it again.
    /// </summary>
    public Task<HttpResponseMessage>? PostSessionToServer()
    {
        var body = FormBody();
        UploadSettingsToServer();
        var refusal = RefusalReason();
        if (refusal != null)
        {
            Debug.Log("Level statistics are not sent: " + refusal);
            return null;
        }
        var request = new HttpRequestMessage(HttpMethod.Post, _url) { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/x-www-form-urlencoded");
        var task = Http.SendAsync(request);
        PostsSent++;
        LastPost = task;
        var owner = GameManager.InstanceIfExists;
        if (owner != null) owner.StartCoroutine(WaitForRequest(task));
        return task;
    }

    /// <summary>A local save of the profile set; nothing of the profile is uploaded.</summary>
    public void UploadSettingsToServer() => GameManager.InstanceIfExists?.Settings?.Save();

    /// <summary>Waits a frame at a time for the post, then logs and announces its outcome.</summary>
    public IEnumerator WaitForRequest(Task<HttpResponseMessage> request)
    {
        while (!request.IsCompleted) yield return null;
        if (request.IsFaulted || request.IsCanceled)
        {
            var error = request.Exception?.GetBaseException().Message ?? "the request timed out";
            Report(false, error);
            yield break;
        }
        using var response = request.Result;
        var read = response.Content.ReadAsStringAsync();
        while (!read.IsCompleted) yield return null;
        var text = read.IsCompletedSuccessfully ? read.Result : "";
        if (!response.IsSuccessStatusCode)
            Report(false, ((int)response.StatusCode).ToString(CultureInfo.InvariantCulture) + " " + text);
        else
            Report(true, text);
    }

    private static void Report(bool ok, string text)
    {
        var id = ok ? "OnStatisticSendOk" : "OnStatisticSendFail";
        Debug.Log((ok ? "Send statistic to server Ok: " : "Send statistic to server Error: ") + SafeForLog(text));
        var e = new EventData(id);
        e.Data["EventId"] = id;
        if (ok) EventManager.CallOnStatisticSendOk(e);
        else EventManager.CallOnStatisticSendFail(e);
    }

    /// <summary>
    /// A server's reply as the log may show it: cut to <see cref="MaxLoggedReply"/> characters, with markup brackets
    /// and control characters written as escapes, so the on-screen log never renders it as rich text.
    /// </summary>
    public static string SafeForLog(string text)
    {
        var cut = text.Length > MaxLoggedReply;
        var sb = new StringBuilder();
        foreach (var c in cut ? text[..MaxLoggedReply] : text)
        {
            if (c == '<' || c == '>' || c == '\\' || char.IsControl(c) || char.IsSurrogate(c))
                sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        if (cut) sb.Append("...");
        return sb.ToString();
    }

    /// <summary>Copies a stream in blocks of up to 16384 bytes until a read returns nothing.</summary>
    public static void CopyTo(Stream input, Stream output)
    {
        var buffer = new byte[16384];
        int n;
        while ((n = input.Read(buffer, 0, buffer.Length)) > 0) output.Write(buffer, 0, n);
    }
}
