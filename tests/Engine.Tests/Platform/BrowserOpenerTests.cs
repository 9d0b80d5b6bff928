/*
 * Checks that Application.OpenURLAsync passes web addresses to the static Application.urlOpener
 * delegate and refuses other text with a reason. The opener tests swap that delegate for a fake,
 * await the call and put the old one back in a finally block, because the delegate is shared state
 * that would otherwise leak into later tests.
 */
using Quorvel.Engine;

namespace Quorvel.Engine.Tests.Platform;

/// <summary>Only web addresses reach the desktop's opener, and the answer says why one did not open.</summary>
[Collection("engine")]
public sealed class BrowserOpenerTests
{
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("; rm -rf ~")]
    [InlineData("")]
    public async Task AnythingButAWebAddressIsRefusedWithoutAskingTheOpener(string address)
    {
        var before = Application.urlOpener;
        int asked = 0;
        // The fake would answer true, so a false result can only come from the address check.
        Application.urlOpener = _ => { asked++; return true; };
        try
        {
            var (opened, why) = await Application.OpenURLAsync(address);
            Assert.False(opened);
            Assert.Equal("not a web address", why);
            Assert.Equal(0, asked);
        }
        finally { Application.urlOpener = before; }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task AWebAddressGoesToTheOpenerWhole(bool opens)
    {
        var before = Application.urlOpener;
        var got = new List<string>();
        Application.urlOpener = u => { got.Add(u); return opens; };
        try
        {
            var (opened, _) = await Application.OpenURLAsync("https://example.test/privacy?a=1&b=two words");
            Assert.Equal(opens, opened);
            // Only the space is escaped, and the one-element array also proves a single call.
            Assert.Equal(new[] { "https://example.test/privacy?a=1&b=two%20words" }, got);
        }
        finally { Application.urlOpener = before; }
    }

    [Fact]
    public void TheClipboardKeepsWhatWasCopiedWithoutAWindow()
    {
        Application.clipboard = "https://example.test/privacy";
        Assert.Equal("https://example.test/privacy", Application.clipboard);
    }
}
