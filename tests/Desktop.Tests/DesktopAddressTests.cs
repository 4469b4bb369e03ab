using GloopWorks.Desktop.Host;

namespace GloopWorks.Desktop.Tests;

public class DesktopAddressTests
{
    public static TheoryData<string?, string?> Addresses => new()
    {
        // the game's own addresses
        { "market://details?id=com.gloopworks.slimefactory", "https://play.google.com/store/apps/details?id=com.gloopworks.slimefactory" },
        { "https://gloopworks.github.io/privacy/", "https://gloopworks.github.io/privacy/" },
        { "https://gloopworks.github.io/privacy/#adverts", "https://gloopworks.github.io/privacy/#adverts" },
        { "http://example.org/a?b=c&d=e", "http://example.org/a?b=c&d=e" },
        { "market://details?id=a.b", "https://play.google.com/store/apps/details?id=a.b" },
        { "market://details?id=Com.Some_Game.v2", "https://play.google.com/store/apps/details?id=Com.Some_Game.v2" },
        // store links that are not a plain package identifier
        { "market://details?id=", null },
        { "market://details?id=slimefactory", null },                       // one part only
        { "market://details?id=com..x", null },
        { "market://details?id=.com.x", null },
        { "market://details?id=com.x.", null },
        { "market://details?id=com.1x", null },                             // a part starts with a digit
        { "market://details?id=com.x&url=https://evil.example", null },
        { "market://details?id=com.x#frag", null },
        { "market://details?id=com.x;rm -rf ~", null },
        { "market://details?id=com.x$(reboot)", null },
        { "market://details?id=com.x`id`", null },
        { "market://details?id=../../etc/passwd", null },
        { "market://details?id=com.x%0Aevil", null },
        { "market://details?id=com.x\n", null },
        { "market://details?id=com.ünï.code", null },
        { "market://search?q=slime", null },
        { "MARKET://details?id=com.x", null },
        // not web addresses
        { null, null },
        { "", null },
        { " ", null },
        { "--help", null },
        { "-https://example.org", null },
        { "file:///etc/passwd", null },
        { "javascript:alert(1)", null },
        { "mailto:someone@example.org", null },
        { "ftp://example.org/x", null },
        { "data:text/html,<b>hi</b>", null },
        { "/usr/bin/xcalc", null },
        { "example.org", null },
        { "https://", null },
        { "https://user:secret@example.org/", null },
        { " https://example.org", null },
        { "https://example.org/\u0007", null },
        { "https://example.org/ a", null },
        { "https:example.org", null },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void Opens_web_pages_as_they_are_the_store_link_as_the_stores_web_page_and_nothing_else(string? asked, string? opens)
    {
        var (open, refused) = DesktopAddress.Resolve(asked);
        Assert.Equal(opens, open);
        Assert.Equal(opens is null, refused is not null);
    }

    [Theory]
    [InlineData("https://play.google.com/store/apps/details?id=a.b", "play.google.com")]
    [InlineData("https://gloopworks.github.io/privacy/", "gloopworks.github.io")]
    public void The_gate_names_the_host_it_leads_to(string address, string host) => Assert.Equal(host, DesktopAddress.HostOf(address));
}
