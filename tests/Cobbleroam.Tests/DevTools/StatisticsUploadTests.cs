using System.Net;
using System.Net.Sockets;
using System.Text;
using Cobbleroam.DevTools;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Level;
using Cobbleroam.Stats;
using Cobbleroam.Tests.Frame.Windows;
using static Cobbleroam.Tests.Frame.Windows.LevelFlowTests;

namespace Cobbleroam.Tests.DevTools;

/// <summary>A listener on this machine that keeps every request it gets and answers each with one reply.</summary>
internal sealed class LocalStatisticsServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly string _reply;
    public readonly List<(string Method, string Path, string Query, string ContentType, byte[] Body)> Requests = new();
    public readonly string Address;

    public LocalStatisticsServer(string reply = "ok")
    {
        _reply = reply;
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Address = "http://127.0.0.1:" + port;
        _listener.Prefixes.Add(Address + "/");
        _listener.Start();
        _ = Task.Run(Serve);
    }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch { return; }
            using var ms = new MemoryStream();
            await ctx.Request.InputStream.CopyToAsync(ms);
            lock (Requests)
                Requests.Add((ctx.Request.HttpMethod, ctx.Request.Url!.AbsolutePath, ctx.Request.Url.Query,
                    ctx.Request.ContentType ?? "", ms.ToArray()));
            var bytes = Encoding.UTF8.GetBytes(_reply);
            ctx.Response.OutputStream.Write(bytes);
            ctx.Response.Close();
            _answered.Release();
        }
    }

    private readonly SemaphoreSlim _answered = new(0);

    /// <summary>
    /// Waits for the server's next answer to have gone out (the bound only keeps a dead server from hanging the
    /// run), so a test need not guess how many frames the other thread takes.
    /// </summary>
    public bool WaitAnswered() => _answered.Wait(TimeSpan.FromMinutes(1));

    public int Count { get { lock (Requests) return Requests.Count; } }

    public void Dispose() => _listener.Close();
}

public sealed class StatisticsUploadTests : IDisposable
{
    private readonly List<string> _log = new();
    private readonly Action<LogLevel, string> _hook;

    public StatisticsUploadTests()
    {
        _hook = (_, text) => { lock (_log) _log.Add(text); };
        Debug.MessageLogged += _hook;
    }

    public void Dispose()
    {
        Debug.MessageLogged -= _hook;
        QStat.AllowLoopbackHttpForTests = false;
    }

    private static string Body(byte[] b) => Encoding.ASCII.GetString(b);

    // The post's own completion, and then its reply's body in memory, are the tasks waited for (the bounds only keep a
    // dead server from hanging the run); with both done the game's wait has nothing left to wait on, so its next frame
    // logs the outcome and ends.
    internal static void ReplyInMemory(Task<HttpResponseMessage> post)
    {
        Assert.True(post.ContinueWith(_ => { }, TaskScheduler.Default).Wait(TimeSpan.FromMinutes(1)), "the local server never answered");
        if (!post.IsCompletedSuccessfully) return;
        // The frames of the click may already have let the game read the reply and let it go: then it is in memory.
        Task buffered;
        try { buffered = post.Result.Content.LoadIntoBufferAsync(); }
        catch (ObjectDisposedException) { return; }
        Assert.True(buffered.ContinueWith(_ => { }, TaskScheduler.Default).Wait(TimeSpan.FromMinutes(1)), "the reply's body never arrived");
        if (buffered.Exception?.GetBaseException() is { } e && e is not ObjectDisposedException) throw e;
    }

    private static void Finish(QStat stats, Task<HttpResponseMessage> post)
    {
        ReplyInMemory(post);
        var wait = stats.WaitForRequest(post);
        Assert.False(wait.MoveNext(), "the answered post was still waited for after its reply was in memory");
    }

    [Fact]
    public void The_record_keeps_first_set_order_replaces_in_place_and_posts_its_form_byte_for_byte()
    {
        using var server = new LocalStatisticsServer("<b>thanks</b>\n" + new string('x', 400));
        QStat.AllowLoopbackHttpForTests = true;
        var stats = new QStat(server.Address);
        stats.SetSessionData("stale", "gone");
        stats.StartLevelSession();
        stats.SetSessionData("levelname", "BQ_T03");
        stats.SetSessionData("iswin", "0");
        stats.SetSessionData("user", "Zoë Ŋ&=+ 1");
        stats.SetSessionData("moves", -3);
        stats.SetSessionData("iswin", "1");

        var expected = "platform=" + QStat.PlatformName + "&app=CobbleroamF2P&appVersion=1&levelname=BQ_T03&iswin=1" +
                       "&user=Zo%C3%AB+%C5%8A%26%3D%2B+1&moves=-3";
        Assert.Equal(expected, Body(stats.FormBody()));

        var post = stats.PostSessionToServer()!;
        Assert.NotNull(post);
        Finish(stats, post);
        var r = Assert.Single(server.Requests);
        Assert.Equal("POST", r.Method);
        Assert.Equal("/bq_f2p_stat/poststat.php", r.Path);
        Assert.Equal("application/x-www-form-urlencoded", r.ContentType);
        Assert.Equal(Encoding.ASCII.GetBytes(expected), r.Body);

        // The reply reaches the log escaped and cut short.
        var line = Assert.Single(_log, l => l.StartsWith("Send statistic to server Ok: ", StringComparison.Ordinal));
        Assert.DoesNotContain("<", line);
        Assert.DoesNotContain("\n", line);
        Assert.StartsWith("Send statistic to server Ok: \\u003Cb\\u003Ethanks\\u003C/b\\u003E\\u000A", line);
        Assert.True(line.Length < "Send statistic to server Ok: ".Length + QStat.MaxLoggedReply * 6 + 4);
        Assert.EndsWith("...", line);

        // The record is left as it was: a second press sends the same fields.
        Finish(stats, stats.PostSessionToServer()!);
        Assert.Equal(2, server.Count);
        Assert.Equal(server.Requests[0].Body, server.Requests[1].Body);
    }

    [Theory]
    [InlineData("", false, "no statistics server is set")]
    [InlineData("http://stats.example.org", true, "not https")]
    [InlineData("http://127.0.0.1:9", false, "not https")]
    [InlineData("ftp://stats.example.org", false, "not https")]
    public void Nothing_is_sent_without_an_https_address(string address, bool seam, string reason)
    {
        QStat.AllowLoopbackHttpForTests = seam;
        var stats = new QStat(address);
        stats.StartLevelSession();
        Assert.Null(stats.PostSessionToServer());
        Assert.Contains(_log, l => l.StartsWith("Level statistics are not sent: ", StringComparison.Ordinal) && l.Contains(reason));
    }

    [Fact]
    public void The_builds_default_address_is_empty_so_the_game_sends_nothing()
    {
        Assert.Equal("", BuildSettings.StatisticsServer);
        var stats = new QStat();
        Assert.Equal("", stats.Url);
        Assert.Equal("no statistics server is set", stats.RefusalReason());
        Assert.Equal("https://stats.example.org/bq_f2p_stat/poststat.php?", new QStat("https://stats.example.org/").Url);
    }

    [Fact]
    public void A_failed_post_is_logged_and_leaves_the_record_unchanged()
    {
        QStat.AllowLoopbackHttpForTests = true;
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var stats = new QStat("http://127.0.0.1:" + port);
        stats.StartLevelSession();
        var before = stats.FormBody();
        Finish(stats, stats.PostSessionToServer()!);
        Assert.Contains(_log, l => l.StartsWith("Send statistic to server Error: ", StringComparison.Ordinal));
        Assert.Equal(before, stats.FormBody());
    }

    private static readonly string[] LevelKeys =
    {
        "platform", "app", "appVersion", "levelname", "levelnumber", "iswin", "levelmovesamount", "user",
        "ttLeveltiles", "ctLeveltiles", "tsTiles", "csTiles", "ttItems", "cItems", "movesUsed", "movesUsedCave",
        "movesUsedBattle", "MovesToClearGoldTiles", "GoldCollected", "scores", "ttTC", "ctTC",
        "match3", "match4", "match5", "match6", "match7", "usedPowerup",
    };

    private static List<(string Key, string Value)> Pairs(byte[] body) =>
        Body(body).Split('&').Select(p => p.Split('='))
            .Select(p => (WebUtility.UrlDecode(p[0]), WebUtility.UrlDecode(p[1]))).ToList();

    [Fact]
    public void A_won_level_posts_its_28_fields_in_order_from_the_statistic_windows_send_button_in_cheat_mode()
    {
        using var server = new LocalStatisticsServer();
        using var run = GameRun.ReturningPlayer(3);
        QStat.AllowLoopbackHttpForTests = true;
        var stats = run.Gm.ServerStatistic!;
        stats.ServerAddress = server.Address;
        GameManager.Player!.Name = "Zoë";
        MatchCheats.IsCheatEnabled = true;
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MATCH3);
        var mm = EnterLevel(run);

        // Level start: the first seven keys only.
        Assert.Equal(LevelKeys.Take(7), stats.Session.Select(p => p.Key));
        Assert.Equal("BQ_T03", stats.Get("levelname"));
        Assert.Equal("3", stats.Get("levelnumber"));
        Assert.Equal("0", stats.Get("iswin"));

        Assert.True(run.Until(() => mm.LevelIntroIsDone, 6f));
        var stat = PlayToEnd(run, mm.GetBoard()!);
        Assert.True(stat.Won);
        var window = StatisticWindowUIController.Find()!;
        Assert.True(run.Until(() => window.Opened, 20f));
        Assert.Equal(0, server.Count);
        var send = run.Find("SendStatisticButton");
        Assert.True(send.activeInHierarchy);
        run.Click(send);
        Assert.False(send.activeSelf);
        Assert.True(server.WaitAnswered(), "the local server never answered");
        Assert.Equal(1, server.Count);
        ReplyInMemory(stats.LastPost!);
        Assert.True(run.Until(() => _log.Any(l => l.StartsWith("Send statistic to server Ok: ", StringComparison.Ordinal)), 2f / 60f),
            "the game's wait did not log the reply in its next frame");

        var pairs = Pairs(server.Requests[0].Body);
        Assert.Equal(LevelKeys, pairs.Select(p => p.Key));
        var d = pairs.ToDictionary(p => p.Key, p => p.Value);
        Assert.Equal("1", d["iswin"]);
        Assert.Equal("Zoë", d["user"]);
        Assert.Equal("BQ_T03", d["levelname"]);
        Assert.Equal(GameManager.Player.MatchBoardData!.MovesUsed.ToString(), d["movesUsed"]);
        Assert.NotEqual("0", d["ttLeveltiles"]);
        Assert.Equal(d["ttLeveltiles"], d["ctLeveltiles"]);
    }

    [Fact]
    public void Without_cheat_mode_the_statistic_window_offers_no_send_button_and_nothing_is_posted()
    {
        using var server = new LocalStatisticsServer();
        using var run = GameRun.ReturningPlayer(3);
        QStat.AllowLoopbackHttpForTests = true;
        run.Gm.ServerStatistic!.ServerAddress = server.Address;
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MATCH3);
        var mm = EnterLevel(run);
        Assert.True(run.Until(() => mm.LevelIntroIsDone, 6f));
        Assert.True(PlayToEnd(run, mm.GetBoard()!).Won);
        var window = StatisticWindowUIController.Find()!;
        Assert.True(run.Until(() => window.CanClose, 30f));
        Assert.Null(window.transform.Find("Panel/SendStatisticButton"));
        Assert.Equal(0, server.Count);
    }

    [Fact]
    public void The_resurrect_windows_statistics_button_posts_a_lost_level_only_in_cheat_mode_and_bought_moves_keep_iswin_in_place()
    {
        using var server = new LocalStatisticsServer();
        using var run = GameRun.ReturningPlayer(3);
        QStat.AllowLoopbackHttpForTests = true;
        var stats = run.Gm.ServerStatistic!;
        stats.ServerAddress = server.Address;
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MATCH3);
        var mm = EnterLevel(run);
        Assert.True(run.Until(() => mm.LevelIntroIsDone, 6f));
        var board = mm.GetBoard()!;
        run.Gm.Settings!.User.Gem = 10;
        board.MatchBoardData.MoveCount = 0;
        board.SetBoardValue(Cobbleroam.Board.BoardValueType.BVT_OutOfMoves);
        Assert.Equal("-1", stats.Get("iswin"));
        EventManager.CallOnNeedOpenRESURRECTEvent();
        Assert.True(run.Until(() => run.Flow.GetFormFromID(UIConsts.FORM_ID.RESURRECT_WINDOW) is { activeInHierarchy: true }, 3f));
        var window = run.Flow.GetFormFromID(UIConsts.FORM_ID.RESURRECT_WINDOW)!.GetComponent<ResurrectWindowUIController>()!;

        window.StatisticWindowSendServerButtonOnClick();
        Assert.Equal(0, stats.PostsSent);

        MatchCheats.IsCheatEnabled = true;
        try
        {
            window.StatisticWindowSendServerButtonOnClick();
            Assert.Equal(1, stats.PostsSent);
            Assert.True(server.WaitAnswered(), "the local server never answered");
            Assert.Equal(1, server.Count);
        }
        finally { MatchCheats.IsCheatEnabled = false; }
        var sent = Encoding.ASCII.GetString(server.Requests[0].Body).Split('&').Select(p => p.Split('=')).ToDictionary(p => p[0], p => p[1]);
        Assert.Equal("-1", sent["iswin"]);
        Assert.Equal(GameManager.Player!.MatchBoardData!.Scores.StarPoints.ToString(), sent["scores"]);

        // The window has finished sliding in before its button is pressed.
        run.Seconds(1f);
        run.Click(run.Find("BuyResurrectButton"));
        Assert.True(run.Until(() => board.MatchBoardData.MoveCount > 0, 3f));
        Assert.Equal("iswin", stats.Session[5].Key);
        Assert.Equal("0", stats.Session[5].Value);
    }
}
