/*
 * Swaps the desktop's link opener for one that reports failure, then clicks the link buttons. A
 * link that cannot open must put its address on the clipboard and show a notice that says so.
 * Sharing uses the same notice label, so the last step checks that its own text comes back.
 */
using Vorn.Platform;
using Vorn.Ui.Panels;

namespace Vorn.Tests;

public sealed class LinkTests
{
    // A desktop with nothing to open links with.
    private sealed class NoBrowser : IUrlOpener
    {
        /// <summary>
        /// This answer is what sends the caller on to the clipboard and the notice.
        /// </summary>
        public bool Open(string url) => false;
    }

    [Fact]
    public void A_link_that_cannot_open_says_so_and_copies_the_address()
    {
        using var h = new GameHarness();
        h.Frames(2);
        h.Engine.Desktop.Urls = new NoBrowser();
        var backend = (HeadlessBackend)h.Engine.Backend;
        var notice = h.Scene.FindByName("shareNotice")!.GetComponent<Image>()!;
        var text = h.Scene.FindByName("shareNoticeText")!.GetComponent<TextLabel>()!;

        Assert.True(h.Click("moreGamesBtn"));
        h.Frames(15);
        Assert.Equal(Links.MoreGames, backend.Clipboard);
        Assert.Equal(ShareNotice.NotOpenedText, text.Text);
        Assert.True(notice.Alpha > 0.9f);

        // A mail link copies the bare address.
        Assert.True(h.Click("settingsBtn"));
        h.Frames(30);
        Assert.True(h.Click("mailMeBtn"));
        h.Frames(2);
        Assert.Equal(Links.Email, backend.Clipboard);

        // Sharing still says what it did.
        Assert.True(h.Click("shareBtn"));
        h.Frames(2);
        Assert.Equal(ShareNotice.Text, text.Text);
    }
}
