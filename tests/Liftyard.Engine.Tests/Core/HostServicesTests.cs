/*
 * Checks where Application.OpenURL sends an address. With an IUrlOpener registered in the
 * runtime's services, an accepted address reaches it in escaped form and its answer becomes the
 * result. With none registered, the call succeeds and the address is kept in rt.App.OpenedUrls.
 */
using Liftyard.Engine.Services;

namespace Liftyard.Engine.Tests.Core;

public class HostServicesTests
{
    sealed class FakeOpener : IUrlOpener
    {
        public readonly List<string> Opened = new();
        public bool Answer = true;
        public bool Open(string url) { Opened.Add(url); return Answer; }
    }

    [Fact]
    public void Addresses_go_to_the_registered_opener_after_the_check()
    {
        using var rt = new Runtime();
        var fake = new FakeOpener();
        rt.Services.Register<IUrlOpener>(fake);
        Assert.True(Application.OpenURL("https://example.org/a b"));
        Assert.False(Application.OpenURL("file:///etc/passwd"));
        // The space arrives as %20, and the file address is absent: it was turned down while
        // Answer was still true, so the refusal did not come from the opener.
        Assert.Equal(new[] { "https://example.org/a%20b" }, fake.Opened);
        fake.Answer = false;
        Assert.False(Application.OpenURL("http://example.org/"));
    }

    [Fact]
    public void Without_an_opener_a_headless_run_records_the_address()
    {
        using var rt = new Runtime();
        Assert.True(Application.OpenURL("https://example.org/"));
        Assert.Equal(new[] { "https://example.org/" }, rt.App.OpenedUrls);
    }
}
