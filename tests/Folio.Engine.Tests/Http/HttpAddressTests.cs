/*
 * Checks which address texts are accepted and the form they are normalised to: outer whitespace
 * goes, scheme and host become lower case, and an empty path becomes "/".
 */
namespace Folio.Engine.Tests.Http;

using Folio.Engine.Http;

public class HttpAddressTests
{
    [Theory]
    [InlineData("http://127.0.0.1:8765/a.bundle", "http://127.0.0.1:8765/a.bundle")]
    [InlineData("  https://cdn.example/pages/a.bundle \n", "https://cdn.example/pages/a.bundle")]
    [InlineData("HTTP://Example.org", "http://example.org/")]
    [InlineData("ftp://127.0.0.1/a.bundle", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("data:text/html,hi", null)]
    [InlineData("mailto:someone@example.org", null)]
    [InlineData("/pages/a.bundle", null)]
    [InlineData("127.0.0.1:8765/a.bundle", null)]
    [InlineData("http://", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void TryParse_Address_AcceptsAbsoluteHttpAndHttpsWithAHostOnly(string? text, string? expected)
    {
        bool ok = HttpAddress.TryParse(text, out var address);
        // A null expectation means refusal, and then the address given out must be null as well,
        // which the next check covers.
        Assert.Equal(expected is not null, ok);
        Assert.Equal(expected, address?.ToString());
    }
}
