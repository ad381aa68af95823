using Cobbleroam.Engine;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Profile.Windows;
using Cobbleroam.Tests.Castle;
using Cobbleroam.Tests.Frame.Windows;

namespace Cobbleroam.Tests.Options;

/// <summary>The profile list's rename box on the castle screen, opened and left by the player's own taps and keys.</summary>
public sealed class RenameBoxFlowTests
{
    private static ChangeNameWindowUIController OpenRenameBox(GameRun run)
    {
        run.Click(run.Find("UserButton"));
        Assert.True(run.Until(() => run.Events.Contains("OnOpenedWindowEvent form=USER_SELECTION_WINDOW"), 2f));
        run.Click(run.Find("ChangeNameButton"));
        run.Seconds(1f);
        var box = EngineObject.FindObjectOfType<ChangeNameWindowUIController>()!;
        Assert.True(box.gameObject.activeInHierarchy && !box.IsHiding);
        return box;
    }

    [Theory]
    [InlineData("close button")]
    [InlineData("Escape")]
    public void The_rename_box_closes_by_its_button_and_by_Escape_and_the_profile_keeps_its_name(string way)
    {
        using var run = CastleRun.Boot(4, p => p.Name = "Mira", settled: true);
        CastleRun.ToCastleAndChainEnd(run);
        var box = OpenRenameBox(run);
        // A name half typed is dropped with the box.
        box.inputNameField!.text = "Wren";
        run.Frames(2);
        if (way == "Escape") run.Backend.Tap(Engine.Input.KeyCode.Escape);
        else run.Click(run.Find("CloseNameBtn"));
        run.Seconds(1f);
        Assert.False(box.gameObject.activeInHierarchy && !box.IsHiding, "the rename box stayed open after " + way);
        Assert.Equal("Mira", GameManager.Player!.Name);
        // The profile list it came from is still up and takes taps again; the back key did not ask to leave.
        Assert.False(run.Flow.IsExitWindow);
        var list = EngineObject.FindObjectOfType<UserSelectionWindowUIController>()!;
        Assert.True(list.gameObject.activeInHierarchy && !list.IsHiding);
        Assert.Same(list, run.Flow.TopShownWindow);
        // Opened again, it starts empty.
        box = OpenRenameBox(run);
        Assert.Equal("", box.inputNameField!.text);
    }

    [Fact]
    public void An_empty_OK_leaves_the_rename_box_open_and_the_name_as_it_was()
    {
        using var run = CastleRun.Boot(4, p => p.Name = "Mira", settled: true);
        CastleRun.ToCastleAndChainEnd(run);
        var box = OpenRenameBox(run);
        Assert.Equal("", box.inputNameField!.text);
        run.Click(run.Find("ConfirmNameBtn"));
        run.Seconds(1f);
        Assert.True(box.gameObject.activeInHierarchy && !box.IsHiding);
        Assert.Equal("Mira", GameManager.Player!.Name);
    }
}
