using Cobbleroam.Engine;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;

namespace Cobbleroam.Stats;

/// <summary>
/// The leaderboard list of a level. There is no score source, so it listens for the score and draws nothing;
/// its calls stay in place for the day one exists.
/// </summary>
public class LeaderBoardList : Behaviour
{
    public const int LIST_SIZE = 6;
    public const float START_X = 148.0f;
    public const float START_Y = 68.0f;
    public const float ITEMS_DY = 50.0f;
    public const float DYNAMIC_CHANGE_SPEED = 150.0f;
    public const float DYNAMIC_CHANGE_DX = 50.0f;

    public GameObject? ScrollObject;
    // The list's state waits for a score source; nothing sets it yet.
#pragma warning disable CS0169, CS0649
    private Scrollbar? _scroll;
    private int _currentUserId;
    private int _level;
    private int _maxScores;
    private bool _needRepaint;
    private int _playersPlace;
    private bool _inDynamicChange;
    private bool _needDynamicChange;
    private bool _loadFacebookFriends;
#pragma warning restore CS0169, CS0649
    private EventController.MethodContainer? _onScore;

    public bool NeedRepaint => _needRepaint;

    protected override void Awake()
    {
        base.Awake();
        _onScore = UpdateUserLeaderBoard;
        EventManager.OnScoreTextUpdatedEvent += _onScore;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        EventManager.OnScoreTextUpdatedEvent -= _onScore;
    }

    public void UpdateUserLeaderBoard(EventData? e) { }

    public void Init(int level, int maxScores, bool online) { }

    public void Refill(bool online) { }

    public void RefillDynamic() { }

    public void UpdateUserLeaderBoard(int points) { }

    public void SetNeedRepaint() => _needRepaint = true;
}
