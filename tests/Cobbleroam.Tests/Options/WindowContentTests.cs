/*
 * Loads each listed window template from the game's content and checks that the text ids used in
 * it have a text in every language the localizer lists. Boot must come first, and each language is
 * loaded in turn before its texts are asked for.
 */
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Frame;

namespace Cobbleroam.Tests.Options;

public class WindowContentTests : WindowWorld
{
    [Theory]
    [InlineData("Prefabs/UI/options_window/OptionsWindow")]
    [InlineData("Prefabs/UI/options_window/OptionsHelpRelaxMode")]
    [InlineData("Prefabs/UI/language_select_window/LanguageSelectWindow")]
    [InlineData("Prefabs/UI/language_select_window/LanguageSelectionPanel")]
    [InlineData("Prefabs/UI/language_select_window/CheckImage")]
    [InlineData("Prefabs/UI/language_select_window/GDPRPanel")]
    [InlineData("Prefabs/UI/user_selection_window/UserSelectionWindow")]
    [InlineData("Prefabs/UI/user_selection_window/UserListItem")]
    [InlineData("Prefabs/UI/new_user_window/NewUserWindow")]
    [InlineData("Prefabs/UI/new_user_window/FinleyChangeUserWindow")]
    [InlineData("Prefabs/UI/out_of_sync_window/OutOfSyncWindow")]
    public void TemplateLoadsAndEveryTextIdExistsInEveryLanguage(string path)
    {
        Boot();
        var template = Resources.Load<GameObject>(path);
        // The message carries the logged errors, since a null template alone would not tell why
        // loading failed.
        Assert.True(template != null, path + ": " + string.Join("; ", Log.Where(l => l.Level == LogLevel.Error).Select(l => l.Text)));
        // Passing true takes in inactive children too, so texts in panels hidden at first are
        // checked.
        var ids = template!.GetComponentsInChildren<LocalizedText>(true).Select(t => t.TextID).Distinct().ToList();
        foreach (var language in Localer.GetLocalerList())
        {
            Localer.Reload(language, true);
            // A missing text is returned as its id between # signs, so equality with that form
            // marks a gap.
            var missing = ids.Where(id => Localer.GetText(id) == "#" + id + "#").ToList();
            Assert.True(missing.Count == 0, language + " lacks " + string.Join(", ", missing));
        }
    }
}
