/*
 * Checks which links the more-games window accepts and how it pages through them. The window test
 * writes three links into the game data while the castle screen is being set up, swaps the static
 * UrlOpener for one that only records, and then works the window by clicks. No browser is started,
 * and the recorded list shows which downloads got through.
 */
using Cobbleroam.Engine;
using Cobbleroam.Shop;

namespace Cobbleroam.Tests.Shop;

/// <summary>The more-games window: pages from the list's links, and only https links are opened.</summary>
public sealed class MoreGamesTests
{
    [Theory]
    [InlineData("https://cobbleroam.example/games/one", true)]
    [InlineData("http://cobbleroam.example/games/one", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("", false)]
    public void Only_https_links_are_opened(string link, bool allowed) => Assert.Equal(allowed, MoreGamesUIController.IsAllowedLink(link));

    [Fact]
    public void The_menu_button_opens_one_page_per_link_and_the_download_opens_the_page_s_link()
    {
        // UrlOpener is static and outlives the run, so the old one is kept and put back in the
        // finally block, even when an assertion fails. By then the run has been disposed, as it is
        // scoped to the try block.
        var opened = new List<string>();
        var opener = MoreGamesUIController.UrlOpener;
        try
        {
            using var run = ShopTests.AtCastle(p =>
            {
                // The links go into the shared game data, not into the player p that the callback
                // receives.
                var data = GameManagerData();
                data.ShowMoreGames = true;
                data.MoreGamesLinks = new List<string> { "https://a.example/", "http://b.example/", "https://c.example/" };
            });
            // After the run's world reset, which puts the opener back.
            MoreGamesUIController.UrlOpener = u => { opened.Add(u); return true; };
            var window = EngineObject.FindObjectsOfType<MoreGamesUIController>(true).Single();
            Assert.False(window._background!.activeSelf);
            run.Click(run.Find("ButtonMoreGames"));
            run.Seconds(0.6f);
            // Its background stands behind it while it is open.
            Assert.True(window._background.activeInHierarchy);
            // The http link gets a page like the others; it is refused only when its download is
            // clicked.
            Assert.Equal(3, window.Groups.Count);
            Assert.False(run.Find("MoreGamesFon").transform.Find("ButtonScrollLeft")!.gameObject.activeSelf);
            run.Click(run.Find("ButtonScrollRight"));
            Assert.Equal(1, window.CurrentPage);
            // Page 1 holds the http link, so this click must record nothing. The later one on page
            // 2 records the https link, which is why the list ends with one entry.
            run.Click(run.Find("ButtonDownload"));
            run.Seconds(0.5f);
            run.Click(run.Find("ButtonScrollRight"));
            run.Seconds(0.5f);
            run.Click(run.Find("ButtonDownload"));
            Assert.Equal(new[] { "https://c.example/" }, opened);
            Assert.False(run.Find("MoreGamesFon").transform.Find("ButtonScrollRight")!.gameObject.activeSelf);
            run.Click(run.Find("MoreGamesFon").transform.Find("ButtonClose")!.gameObject);
            Assert.True(run.Until(() => !window.gameObject.activeInHierarchy, 2f));
            Assert.False(window._background.activeSelf);
        }
        finally { MoreGamesUIController.UrlOpener = opener; }
    }

    /// <summary>
    /// Reads the live manager's data, so it can be called only once a GameManager instance exists.
    /// </summary>
    private static Cobbleroam.Profile.GameData GameManagerData() => Cobbleroam.Frame.GameManager.Instance!.GameData!;
}
