using Cobbleroam.Engine;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Mechanics.PowerUps;
using Cobbleroam.Profile;
using Cobbleroam.Tests.Frame.Windows;

namespace Cobbleroam.Tests.Level;

/// <summary>The level screen's power-up tube says what it is when the pointer rests on it, in the real level scene.</summary>
public sealed class PowerupMeterTipFlowTests
{
    [Fact]
    public void Resting_the_pointer_on_the_tube_tells_what_fills_it_and_moving_away_hides_that()
    {
        using var run = GameRun.ReturningPlayer(10);
        var player = run.Gm.Settings!.User;
        Cobbleroam.TestSupport.BoardLessons.Seen(player);
        player.PowerUpsState[GameData.PowerUpType.Bomb] = 1;
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MATCH3);
        var mm = LevelFlowTests.EnterLevel(run);
        Assert.True(run.Until(() => mm.LevelIntroIsDone, 8f));
        Assert.True(run.Until(() => LevelFlowTests.Waiting(mm.GetBoard()!), 10f));
        var meter = EngineObject.FindObjectsOfType<PowerupMetter>().Single();
        var tube = (RectTransform)meter.transform.Find("PopupObject")!;
        var tip = meter.transform.Find("MeterTip")!.GetComponent<AutosizedPopup>()!;
        Assert.True(tube.gameObject.activeInHierarchy, "the tube takes no pointer");
        Assert.False(tip.gameObject.activeSelf);

        run.Backend.MovePointer(RectTransformUtility.GetScreenRect(tube).center);
        run.Seconds(0.5f);
        Assert.True(tip.gameObject.activeInHierarchy, "resting on the tube shows nothing");
        Assert.Equal(1f, tip.Group!.alpha, 2);
        Assert.Equal("Collect blue potions to fill this tube. When it is full, pick a power-up for free!", tip.Text!.text);

        run.Backend.MovePointer(new Vector2(960, 540));
        run.Seconds(0.5f);
        Assert.False(tip.gameObject.activeSelf, "the tip stays after the pointer left the tube");

        // A full tube slides away for the free power-up button, and its tip goes with it.
        run.Backend.MovePointer(RectTransformUtility.GetScreenRect(tube).center);
        run.Seconds(0.5f);
        Assert.True(tip.gameObject.activeInHierarchy);
        var full = new EventData("OnResourceCollectedInMatch3Event");
        full.Data["type"] = PowerupMetter.MeterResourceType;
        full.Data["amount"] = PowerupMetter.MAX_FILLER_VALUE;
        EventManager.CallOnResourceCollectedInMatch3Event(full);
        run.Seconds(1.5f);
        Assert.False(tube.gameObject.activeSelf);
        Assert.False(tip.gameObject.activeSelf, "the tip stays over the full tube's free button");
    }
}
