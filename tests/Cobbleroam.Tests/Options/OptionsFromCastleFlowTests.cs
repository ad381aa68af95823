/*
 * Opens the options window by clicking through from the castle screen and checks its version
 * label, cursor choices and round close button. OpenOptions does the shared work, with hooks that
 * change the content before the game boots or the profile after it. The tests then read the
 * window's objects and the player's settings from the same run. The version test swaps a content
 * file through an overlay, so the repository's copy stays as it is.
 */
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Profile.Windows;
using Cobbleroam.TestSupport;
using Cobbleroam.Tests.Frame.Windows;

namespace Cobbleroam.Tests.Options;

/// <summary>The options window as a player opens it: from the castle screen's options button.</summary>
public sealed class OptionsFromCastleFlowTests
{
    /// <summary>
    /// The order matters: beforeBoot runs inside the game's setup, so a changed content root is in
    /// force when loading starts, while profile needs the settings that exist only after the boot.
    /// Both come before the castle opens and shows the values.
    /// </summary>
    private static GameRun OpenOptions(Action? beforeBoot = null, bool allowMissingResources = false, Action<Cobbleroam.Profile.UserData>? profile = null)
    {
        var run = new GameRun(() =>
        {
            beforeBoot?.Invoke();
            PlayerPrefs.SetInt("IntroLanguageSelected", 1);
        }, allowMissingResources);
        run.Gm.Settings!.User.CurrentLevelNumber = 5;
        profile?.Invoke(run.Gm.Settings.User);
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MAINMENU);
        run.Seconds(2.5f);
        // Answers the play-mode choice, which stands in front of the castle's buttons. The options
        // button is awaited afterwards, as it becomes active only later.
        run.Click(run.Find("RelaxedButtonNo"));
        Assert.True(run.Until(() => EngineObject.FindObjectsOfType<Transform>(true).Any(x => x.name == "ButtonOptions" && x.gameObject.activeInHierarchy), 6f));
        run.Seconds(0.5f);
        run.Click(run.Find("ButtonOptions"));
        run.Seconds(1f);
        Assert.True(run.Find("OptionsWindow").activeInHierarchy);
        return run;
    }

    [Theory]
    [InlineData("as packaged")]
    [InlineData("emptied")]
    [InlineData("deleted")]
    public void The_options_window_names_the_build_s_version(string how)
    {
        // With "deleted" neither branch writes a copy, so the overlay has no version file. That is
        // also why only this case allows missing resources.
        using var content = new ContentOverlay(Profile.ProfileTestWorld.RepoContentFolder(), "versionData.txt", (original, copy) =>
        {
            if (how == "as packaged") File.Copy(original, copy);
            else if (how == "emptied") File.WriteAllText(copy, " \n");
        });
        using var run = OpenOptions(() => Resources.RootFolder = content.Root, allowMissingResources: how == "deleted");

        var label = run.Find("VersionText");
        Assert.True(label.activeInHierarchy);
        // A blank or missing file makes the label fall back to Application.version. The file is
        // trimmed, so a line break at its end is not expected in the label.
        var expected = how == "as packaged" ? File.ReadAllText(Path.Combine(content.Root, "versionData.txt")).Trim() : Application.version;
        // Without this, an empty label would match an empty expectation.
        Assert.False(string.IsNullOrWhiteSpace(expected));
        Assert.Equal(expected, label.GetComponent<Text>()!.text);
    }

    [Fact]
    public void Each_of_the_three_cursor_choices_becomes_the_pointer_and_is_the_one_marked()
    {
        using var run = OpenOptions();
        var selectors = Enumerable.Range(0, 3).Select(i => run.Find("CustomCursorSelector_" + i)).ToList();
        var names = selectors.Select(s => s.GetComponent<CustomCursorSelector>()!.CursorName).ToList();
        // Three different names are needed, or the loop below could pass without the cursor
        // changing.
        Assert.Equal(3, names.Distinct().Count());
        foreach (var (selector, name) in selectors.Zip(names))
        {
            run.Click(selector);
            run.Seconds(0.5f);
            Assert.Equal((name, true), (run.Gm.Settings!.User.CustomCursorName, run.Gm.Settings.User.CustomCursor));
            Assert.Equal(name, Cursor.current?.name);
            // Checks the other selectors too, since the frame of the previous choice must go out
            // when a new one is clicked.
            foreach (var other in selectors)
                Assert.Equal(other == selector ? 1f : 0f, HelperFunctions.GetChildGameObject(other, "Selection", true)!.GetComponent<Image>()!.color.a);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_chosen_cursor_keeps_its_frame_whether_custom_cursors_are_on_or_off(bool on)
    {
        // The cursor is set in the profile, not clicked, so this tests how the window draws a
        // stored choice when it opens.
        using var run = OpenOptions(profile: p => (p.CustomCursorName, p.CustomCursor) = ("Cursor_Hand", on));
        var selectors = Enumerable.Range(0, 3).Select(i => run.Find("CustomCursorSelector_" + i).GetComponent<CustomCursorSelector>()!).ToList();
        // If no selector offered this name, the loop would only ever check unchosen ones.
        Assert.Contains(selectors, s => s.CursorName == "Cursor_Hand");
        foreach (var s in selectors)
        {
            float Alpha(string part) => HelperFunctions.GetChildGameObject(s.gameObject, part, true)!.GetComponent<Image>()!.color.a;
            var chosen = s.CursorName == "Cursor_Hand";
            Assert.Equal(chosen ? 1f : 0f, Alpha("Selection"));
            // The lit backing marks the chosen one only while the cursors are on.
            Assert.Equal(chosen && on ? 1f : 0f, Alpha("Over"));
            // These two parts follow the on/off setting alone and are the same for the chosen and
            // the unchosen selectors.
            Assert.Equal(on, HelperFunctions.GetChildGameObject(s.gameObject, "CursorSelected", true)!.activeSelf);
            Assert.Equal(!on, HelperFunctions.GetChildGameObject(s.gameObject, "CursorUnselected", true)!.activeSelf);
        }
    }

    [Fact]
    public void The_round_close_button_takes_a_press_on_its_disc_and_none_in_the_corners_of_its_square()
    {
        using var run = OpenOptions();
        var close = run.Find("OptionsWindow").transform.Find("ButtonClose")!.gameObject;
        var square = RectTransformUtility.GetScreenRect((RectTransform)close.transform);
        var centre = square.center;
        // With half a side as 1, a corner lies 1.41 from the centre. Moving 8 % inwards leaves
        // about 1.30, still outside a disc of radius 1.
        foreach (var corner in new[] { square.min, square.max, new Vector2(square.xMin, square.yMax), new Vector2(square.xMax, square.yMin) })
        {
            // A few pixels inside the square's corner, off the disc.
            var inside = Vector2.Lerp(corner, centre, 0.08f);
            run.Backend.ClickAt(inside);
            // Gives a wrongly accepted press time to start closing the window, which the check
            // below would then notice.
            run.Seconds(0.6f);
            Assert.Contains(EngineObject.FindObjectsOfType<OptionsWindowUIController>(), w => w.gameObject.activeInHierarchy && !w.IsHiding);
        }
        // The same button does close the window when pressed properly, so the corner presses were
        // not ignored because it was dead.
        run.Click(close);
        run.Seconds(1f);
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<OptionsWindowUIController>(), w => w.gameObject.activeInHierarchy && !w.IsHiding);
    }
}
