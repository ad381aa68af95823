#if COBBLEROAM_DEVELOPER
using Cobbleroam.Engine;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;

namespace Cobbleroam.DevTools;

/// <summary>
/// A developer form that sends a hand-filled level record to the statistics server, to try the server without
/// playing a level. The values go into the form body as typed, encoded; nothing is put into the address.
/// </summary>
public class TestStatisticWindowUI : Behaviour
{
    /// <summary>The fields in order, with the record key each fills (the key the game's own record uses).</summary>
    public static readonly (string Field, string Key)[] Fields =
    {
        ("userName", "user"), ("levelName", "levelname"), ("isWin", "iswin"), ("ttLevelTiles", "ttLeveltiles"),
        ("ctLevelTiles", "ctLeveltiles"), ("tsTiles", "tsTiles"), ("csTiles", "csTiles"), ("ttItems", "ttItems"),
        ("ctItems", "cItems"), ("levelMovesAmount", "levelmovesamount"), ("movesUsed", "movesUsed"),
        ("movesUsedCave", "movesUsedCave"), ("movesUsedBattle", "movesUsedBattle"), ("scores", "scores"),
        ("ttTC", "ttTC"), ("ctTC", "ctTC"), ("match3", "match3"), ("match4", "match4"), ("match5", "match5"),
        ("match6", "match6"), ("match7", "match7"), ("usedPowerUps", "usedPowerup"),
    };

    /// <summary>The order the record is set in when sent.</summary>
    public static readonly string[] SendOrder =
    {
        "levelname", "iswin", "user", "ttLeveltiles", "ctLeveltiles", "tsTiles", "csTiles", "ttItems", "cItems",
        "levelmovesamount", "movesUsed", "movesUsedCave", "movesUsedBattle", "scores", "ttTC", "ctTC",
        "match3", "match4", "match5", "match6", "match7", "usedPowerup",
    };

    public readonly List<InputField> inputFields = new();
    public Text? logText;
    public GameObject? window;

    public static TestStatisticWindowUI Build(Transform parent)
    {
        var root = DevUi.Node("TestStatisticWindow", parent, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(1500f, 900f));
        DevUi.Box(root, DevUi.Dark, true);
        var form = root.gameObject.AddComponent<TestStatisticWindowUI>();
        form.window = root.gameObject;
        var title = DevUi.Node("Title", root, new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(900f, 60f));
        DevUi.Label(title, "Test statistic", 40);
        for (var i = 0; i < Fields.Length; i++)
        {
            var col = i % 3;
            var row = i / 3;
            var cell = DevUi.Node(Fields[i].Field, root, new Vector2(0f, 1f), new Vector2(40f + col * 480f, -100f - row * 82f),
                new Vector2(460f, 70f), new Vector2(0f, 1f));
            var name = DevUi.Node("Name", cell, new Vector2(0f, 0.5f), new Vector2(0f, 0f), new Vector2(200f, 60f), new Vector2(0f, 0.5f));
            DevUi.Label(name, Fields[i].Field, 22, TextAlignmentOptions.Left);
            var box = DevUi.Node("InputField", cell, new Vector2(1f, 0.5f), Vector2.zero, new Vector2(250f, 60f), new Vector2(1f, 0.5f));
            DevUi.Box(box, new Color(0.95f, 0.92f, 0.85f, 1f), true);
            var textRt = DevUi.Node("Text", box, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(230f, 50f));
            var text = DevUi.Label(textRt, "", 24, TextAlignmentOptions.Left);
            text.color = new Color(0.2f, 0.14f, 0.08f, 1f);
            text.richText = false;
            var field = box.gameObject.AddComponent<InputField>();
            field.textComponent = text;
            form.inputFields.Add(field);
        }
        var log = DevUi.Node("LogText", root, new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(1200f, 60f));
        form.logText = DevUi.Label(log, "", 30);
        DevUi.Button(root, "ButtonSend", "Send", new Vector2(0.5f, 0f), new Vector2(-170f, 70f), new Vector2(300f, 90f), form.SendStatistics);
        DevUi.Button(root, "ButtonClose", "Close", new Vector2(0.5f, 0f), new Vector2(170f, 70f), new Vector2(300f, 90f), form.CloseWindow);
        return form;
    }

    public bool CheckToEmpty() => inputFields.Any(f => string.IsNullOrEmpty(f.text));

    public void SendStatistics()
    {
        if (CheckToEmpty())
        {
            if (logText != null) logText.text = "Result: Error. Not filled field";
            return;
        }
        var stats = GameManager.InstanceIfExists?.ServerStatistic;
        if (stats == null) return;
        stats.StartLevelSession();
        var byKey = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < Fields.Length; i++) byKey[Fields[i].Key] = inputFields[i].text;
        foreach (var key in SendOrder) stats.SetSessionData(key, byKey[key]);
        // The form tells what became of the record: refused before sending, on its way, then taken or failed.
        var refusal = stats.RefusalReason();
        var post = stats.PostSessionToServer();
        if (logText == null) return;
        logText.text = post == null ? "Result: Not sent, " + (refusal ?? "the server refused it") : "Result: Sending...";
    }

    private EventController.MethodContainer? _onOk, _onFail;

    protected override void Awake()
    {
        base.Awake();
        _onOk = _ => { if (logText != null) logText.text = "Result: Sent! OK!"; };
        _onFail = _ => { if (logText != null) logText.text = "Result: Error. The server did not take it"; };
        EventManager.OnStatisticSendOk += _onOk;
        EventManager.OnStatisticSendFail += _onFail;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        EventManager.OnStatisticSendOk -= _onOk;
        EventManager.OnStatisticSendFail -= _onFail;
    }

    public void CloseWindow() => window?.SetActive(false);
}
#endif
