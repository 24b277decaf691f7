/*
 * Checks that opening an address passes it on only when it is an absolute http or https address,
 * and that anything else ends in a warning. Recording overrides the launch step and keeps the
 * addresses in a list, so that test can see exactly what got through without starting a browser.
 * The last test uses the default handler and reads the log instead.
 */
using PortalHop.Platform.Core;
using PortalHop.Platform.Network;

namespace PortalHop.Platform.Tests.Network;

public class AddressHandlerTests
{
    sealed class Recording : AddressHandler
    {
        public List<string> Opened { get; } = [];
        protected override void Launch(Uri address) => Opened.Add(address.AbsoluteUri);
    }

    [Theory]
    [InlineData("https://example.org/portalhop?from=game", "https://example.org/portalhop?from=game")]
    [InlineData("http://example.org", "http://example.org/")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("/usr/bin/xterm", null)]
    [InlineData("example.org --new-window", null)]
    [InlineData("", null)]
    public void Only_absolute_web_addresses_reach_the_handler_and_others_are_refused_with_a_warning(string address, string? opened)
    {
        using var w = new TestWorld();
        var handler = w.Engine.AddSystem(new Recording());
        // Of returns the Recording only because it was added to the engine first.
        AddressHandler.Of(w.Engine).Open(address);
        Assert.Equal(opened == null ? [] : [opened], handler.Opened);
        Assert.Equal(opened == null, w.LogLines.Lines.Any(l => l.Level == LogLevel.Warning && l.Message.StartsWith("Not a web address", StringComparison.Ordinal)));
    }

    [Fact]
    public void Without_a_browser_installed_the_address_is_only_logged()
    {
        using var w = new TestWorld();
        AddressHandler.Of(w.Engine).Open("https://example.org/store");
        // The whole log is compared, so an extra line, such as a warning, would fail the test too.
        Assert.Equal(["Open address https://example.org/store"], w.LogLines.Messages);
    }
}
