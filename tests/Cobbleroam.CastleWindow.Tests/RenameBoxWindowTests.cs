/*
 * Opens the profile list's rename box twice in one session, leaving it once by its close button
 * and once by Escape, and checks that the typed name is dropped while the list stays open. Clicks
 * and the key go through the game's own input, which works only while the harness feeds it, so the
 * flag is raised before the loop. Each round ends by closing the list, because the next one starts
 * again from the castle screen's user button.
 */
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Profile.Windows;
using Xunit.Abstractions;

namespace Cobbleroam.Desktop.Tests;

/// <summary>The profile list's rename box on the castle screen, worked with the real pointer and keyboard.</summary>
[Collection("window")]
public sealed class RenameBoxWindowTests(WindowHarness window, ITestOutputHelper output) : WindowTest(window, output)
{
    private void Click(GameObject go) => GameInWindow.PointerClick(Window, go);

    [WindowFact]
    public void The_rename_box_leaves_by_its_close_button_and_by_Escape_and_the_profile_keeps_its_name()
    {
        GameInWindow.CastleScreen(Window, 4, 100, p => p.MainMenuPoleOpened = true);
        var player = GameManager.Player!;
        var name = player.Name;
        Window.FeedsGameInput = true;
        try
        {
            foreach (var way in new[] { "button", "Escape" })
            {
                Click(GameObject.Find("UserButton")!);
                GameInWindow.Run(Window, 60);
                var list = EngineObject.FindObjectOfType<UserSelectionWindowUIController>()!;
                // The list may hold several such buttons; First takes the one that comes first in
                // the hierarchy.
                Click(list.transform.GetComponentsInChildren<Transform>().First(t => t.name == "ChangeNameButton").gameObject);
                GameInWindow.Run(Window, 60);
                var box = list.changeNameWindow!;
                Assert.True(box.gameObject.activeInHierarchy && !box.IsHiding, "the rename box did not open");
                // Typed but never confirmed, so an unchanged player name afterwards shows that
                // leaving discards it.
                box.inputNameField!.text = "Wren";
                GameInWindow.Run(Window, 10);
                var close = box.transform.Find("CloseNameBtn")!.gameObject;
                if (way == "button")
                {
                    using (GameInWindow.Shot(Window, Output, "rename_box_with_close_button")) { }
                    // The button sits on the box's top right corner, inside the window.
                    var b = GameInWindow.ScreenRect(close.transform);
                    var panel = GameInWindow.ScreenRect(box.transform.Find("Panel")!);
                    // The button's centre may lie up to one button width inside the panel's right
                    // edge and 1 pixel beyond it: with the edge at 1200 and a width of 60, from
                    // 1140 to 1201. The next check does the same for the top edge, which is yMax
                    // because screen y grows upwards.
                    Assert.InRange(b.center.x, panel.xMax - b.width, panel.xMax + 1f);
                    Assert.InRange(b.center.y, panel.yMax - b.height, panel.yMax + 1f);
                    Click(close);
                }
                else FakeX.Tap(FakeX.Escape);
                GameInWindow.Run(Window, 60);
                using (GameInWindow.Shot(Window, Output, "rename_box_closed_by_" + way)) { }
                // A box that is still active but already hiding counts as closed.
                Assert.False(box.gameObject.activeInHierarchy && !box.IsHiding, "the rename box stayed after " + way);
                Assert.Equal(name, player.Name);
                Assert.True(list.gameObject.activeInHierarchy && !list.IsHiding, "the profile list went with the box");
                // Escape must stop at the box; were it also taken as the back key, the exit
                // question would be up.
                Assert.False(GameManager.Instance!.GameFlow!.IsExitWindow, "the back key asked to leave the game");
                Click(list.transform.GetComponentsInChildren<Transform>().First(t => t.name == "ButtonClose").gameObject);
                GameInWindow.Run(Window, 60);
            }
        }
        finally { Window.FeedsGameInput = false; }
    }
}
