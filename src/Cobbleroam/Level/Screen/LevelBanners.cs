using System.Collections;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;

namespace Cobbleroam.Level.Screen;

/// <summary>
/// A full-width text banner: waits half a second after its trigger, flies in from the right, holds for three
/// seconds (a tap skips it once it has arrived), flies out to the left, reports it has gone and removes itself.
/// </summary>
public abstract class LevelBannerBase : Behaviour
{
    public const float MOVE_SPEED = 0.5f;
    public const float HOLD_TIME = 3f;

    public Text? OutlineText;
    public Text? Text;
    public CanvasGroup? CanvasGroup;
    public RectTransform? TextsContainer;

    private bool _couldSkip;
    private bool _skipped;
    private float _moveDelta;
    private bool _finished;


    protected override void Start()
    {
        _skipped = false;
        _moveDelta = UIConsts.DESIGN_RESOLUTION.x * 1.2f;
        if (CanvasGroup != null)
        {
            CanvasGroup.alpha = 0f;
            // The banner takes taps only while it is on screen; waiting or leaving, the board stays playable.
            CanvasGroup.blocksRaycasts = false;
        }
        if (TextsContainer != null) TextsContainer.anchoredPosition = new Vector2(_moveDelta, 0f);
        RefreshText();
        Subscribe();
    }

    protected override void OnDestroy() => Unsubscribe();

    protected abstract void Subscribe();
    protected abstract void Unsubscribe();
    protected abstract string Caption();
    protected abstract void OnFlownOut();

    /// <summary>Writes the caption in the current language.</summary>
    public void RefreshText()
    {
        var text = Caption();
        if (Text != null) Text.text = text;
        if (OutlineText != null) OutlineText.text = text;
    }

    protected void Begin() => StartCoroutine(ShowingSequence());

    private IEnumerator ShowingSequence()
    {
        _couldSkip = false;
        yield return new WaitForSeconds(0.5f);
        MusicManager.playSound("level_start_text_fly_in_out");
        if (CanvasGroup != null) CanvasGroup.blocksRaycasts = true;
        if (TextsContainer != null)
            Tweens.MoveLocal(TextsContainer, Vector3.zero, MOVE_SPEED).SetEase(Ease.OutBack);
        if (CanvasGroup != null) UiFades.Fade(CanvasGroup, 1f, 0.25f);
        yield return new WaitForSeconds(MOVE_SPEED);
        _couldSkip = true;
        yield return new WaitForSeconds(HOLD_TIME);
        if (!_skipped) HideAnim();
    }

    public void HideAnim()
    {
        MusicManager.playSound("level_start_text_fly_in_out");
        if (CanvasGroup != null)
        {
            CanvasGroup.alpha = 1f;
            CanvasGroup.blocksRaycasts = false;
            UiFades.Fade(CanvasGroup, 0f, 0.25f).SetDelay(0.25f);
        }
        if (TextsContainer != null)
            Tweens.MoveLocal(TextsContainer, new Vector3(-_moveDelta, 0f, 0f), MOVE_SPEED).SetEase(Ease.InBack).OnComplete(Finish);
        else Tweens.DelayedCall(gameObject, MOVE_SPEED, Finish);
        _couldSkip = false;
        _skipped = true;
        Destroy(gameObject, 1f);
    }

    private void Finish()
    {
        if (_finished) return;
        _finished = true;
        OnFlownOut();
    }

    /// <summary>A tap on the banner: skips it while it is fully in.</summary>
    public void BannerOnClick()
    {
        if (_couldSkip && !_skipped) HideAnim();
    }
}

/// <summary>The level-start banner with the level's name; when it has gone, the level's intro is done.</summary>
public class StartLevelAnim : LevelBannerBase
{
    private EventController.MethodContainer? _onHideLoader;

    protected override void Subscribe()
    {
        _onHideLoader = OnHideLoader;
        EventManager.OnHideLoaderEvent += _onHideLoader;
        // The loader may already be gone when the banner is made (a window made after the map loaded).
        var manager = FindObjectOfType<MatchManager>();
        if (manager is { MapInitialized: true }) OnHideLoader(null);
    }

    protected override void Unsubscribe() => EventManager.OnHideLoaderEvent -= _onHideLoader;

    private bool _begun;

    public void OnHideLoader(EventData? e)
    {
        if (_begun) return;
        _begun = true;
        Begin();
    }

    protected override string Caption() => GameManager.Player?.GetLevelName() ?? "";

    protected override void OnFlownOut() =>
        EventManager.CallOnStartLevelAnimationFinishedEvent(new EventData("OnStartLevelAnimationFinishedEvent"));

    public void OnStartLevelAnimClicked() => BannerOnClick();
}

/// <summary>The banner announcing that every level tile is cleared; when it has gone, the finish flow goes on.</summary>
public class GoldTilesClearedAnim : LevelBannerBase
{
    /// <summary>
    /// How many of these banners are between being made and their fly-out: the level screen raises the trigger a
    /// second after making one, and a win in that second must not open the results under it.
    /// </summary>
    public static int Showing { get; private set; }

    [WorldReset]
    private static void ResetStatics() => Showing = 0;

    private EventController.MethodContainer? _onCleared;
    private bool _counted;

    protected override void Subscribe()
    {
        _onCleared = OnAllGoldTilesCleared;
        EventManager.OnAllGoldTilesCleared += _onCleared;
        _counted = true;
        Showing++;
    }

    protected override void Unsubscribe()
    {
        EventManager.OnAllGoldTilesCleared -= _onCleared;
        _onCleared = null;
        Uncount();
    }

    public void OnAllGoldTilesCleared(EventData? e)
    {
        EventManager.OnAllGoldTilesCleared -= _onCleared;
        _onCleared = null;
        Begin();
    }

    private void Uncount()
    {
        if (!_counted) return;
        _counted = false;
        Showing--;
    }

    protected override string Caption() => Localer.GetText("TilesClearedNotifyAnim");

    protected override void OnFlownOut()
    {
        Uncount();
        var level = GameManager.Player?.MatchBoardData;
        if (level != null) level.GoldTilesClearedAnimShowed = true;
        EventManager.CallOnGoldClearedAnimationFinishedEvent(new EventData("OnGoldClearedAnimationFinishedEvent"));
    }

    public void OnGoldTilesClearedAnimClicked() => BannerOnClick();
}
