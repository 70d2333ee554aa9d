/*
 * Checks what the player is told when a link cannot be opened: the address goes to the clipboard
 * and a short notice takes the place of the menu hint. The test swaps in an opener that always
 * fails, sends links through the desktop, and steps frames so the notice can fade in. The helpers
 * at the end turn elements into logical rectangles to prove that the notice covers the hint and
 * nothing else.
 */
using System.Numerics;
using Vorn.Platform;
using Vorn.Ui.Panels;

namespace Vorn.Tests;

public sealed class LinkTests
{
    // A desktop with nothing to open links with.
    private sealed class NoBrowser : IUrlOpener
    {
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

        h.Engine.Desktop.OpenLink("https://vorn.test/");
        h.Frames(15);
        Assert.Equal("https://vorn.test/", backend.Clipboard);
        Assert.Equal(ShareNotice.NotOpenedText, text.Text);
        Assert.True(notice.Alpha > 0.9f);

        // It stands in the menu hint's place, the hint faded out under it, and covers no other word or button.
        var hint = h.Scene.FindByName("menuHint")!.GetComponent<TextLabel>()!;
        var box = Box(notice);
        Assert.True(hint.Alpha < 0.1f);
        Assert.True(Inside(Box(hint), box));
        // Collects names rather than a bare yes or no, so a failure lists what is covered. The
        // hint and the notice's own label are left out because they are meant to lie there.
        var covered = h.Scene.Objects
            .Select(o => o.GetComponent<UiElement>())
            .Where(e => e is TextLabel or Button && e.IsShown && e != hint && e != text && Overlap(Box(e), box))
            .Select(e => e!.GameObject.Name)
            .ToList();
        Assert.Empty(covered);
        h.Seconds(2.5f);
        Assert.Equal(1f, hint.Alpha, 3);

        // A mail link copies the bare address.
        h.Engine.Desktop.OpenLink("mailto:hello@vorn.test?subject=VORN");
        h.Frames(2);
        Assert.Equal("hello@vorn.test", backend.Clipboard);

        // Sharing still says what it did.
        Assert.True(h.Click("settingsBtn"));
        h.Frames(30);
        Assert.True(h.Click("shareBtn"));
        h.Frames(2);
        Assert.Equal(ShareNotice.Text, text.Text);
    }

    /// <summary>
    /// Sends two opposite corners, half the size either side of the centre, through the element's
    /// transform, then sorts them so Min stays below Max even if the transform flips an axis. A 100
    /// by 40 element moved to (360, 700) gives (310, 680) to (410, 720). Two corners are enough
    /// only while the element is not rotated.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) Box(UiElement e)
    {
        var m = e.LogicalTransform(out _);
        var (a, b) = (Vector2.Transform(-e.Size * 0.5f, m), Vector2.Transform(e.Size * 0.5f, m));
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    private static bool Inside((Vector2 Min, Vector2 Max) inner, (Vector2 Min, Vector2 Max) outer) =>
        inner.Min.X >= outer.Min.X && inner.Min.Y >= outer.Min.Y && inner.Max.X <= outer.Max.X && inner.Max.Y <= outer.Max.Y;

    /// <summary>
    /// The comparisons are strict, so boxes that merely touch do not overlap: spans 0 to 10 and 10
    /// to 20 fail at 10 &lt; 10.
    /// </summary>
    private static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;
}
