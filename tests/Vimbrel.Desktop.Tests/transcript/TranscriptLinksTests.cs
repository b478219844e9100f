/*
 * Runs TranscriptLinks.In over single lines of text and compares the addresses it returns, in
 * order, with the expected ones. Only http and https count, in either case, and not when the
 * scheme is glued to a word or colon before it. Closing punctuation is left out, but a bracket
 * that closes one opened inside the address stays: a((b)))))!). gives a((b)).
 */
using Vimbrel.Desktop.Transcript;
using Xunit;

namespace Vimbrel.Desktop.Tests.Transcript;

public sealed class TranscriptLinksTests
{
    // Text of a line, then the addresses found in it, joined by " | " ("" for none).
    [Theory]
    [InlineData("see https://example.test/a?b=1&c=2 now", "https://example.test/a?b=1&c=2")]
    [InlineData("q: https://example.test/s?q=<b>&x=1.", "https://example.test/s?q=<b>&x=1")]
    [InlineData("(https://example.test/wiki/Foo_(bar))", "https://example.test/wiki/Foo_(bar)")]
    [InlineData("read https://example.test/wiki/Foo_(bar)).", "https://example.test/wiki/Foo_(bar)")]
    [InlineData("end of it: http://example.test/path.", "http://example.test/path")]
    [InlineData("https://example.test/a((b)))))!).", "https://example.test/a((b))")]
    [InlineData("[https://example.test/x[1]]) ok", "https://example.test/x[1]")]
    [InlineData("https://example.test/{a}>}", "https://example.test/{a}")]
    [InlineData("<https://example.test/x>", "https://example.test/x")]
    [InlineData("two: HTTPS://Example.test/A and http://b.test:8080/?a=%20,", "HTTPS://Example.test/A | http://b.test:8080/?a=%20")]
    [InlineData("quoted \"https://example.test/q\"!", "https://example.test/q")]
    [InlineData("javascript:alert(1) and javascript:alert('http')", "")]
    [InlineData("file:///etc/passwd and file://host/share", "")]
    [InlineData("ftp://example.test/ mailto:a@b.test data:text/html,hi", "")]
    [InlineData("javascript:http://example.test/", "")]
    [InlineData("xhttp://example.test/ nohttps://example.test/", "")]
    [InlineData("http:// and https:/// and http://", "")]
    [InlineData("just http and https words", "")]
    public void Web_addresses_are_found_exactly_as_written_and_nothing_else_is(string text, string expected)
    {
        var links = TranscriptLinks.In(text);

        Assert.Equal(expected, string.Join(" | ", links.Select(l => l.Address)));
        foreach (var link in links)
        {
            // Start and Length must cut the same address out of the line, since a view needs the
            // position as well as the text.
            Assert.Equal(link.Address, text.Substring(link.Start, link.Length));
        }
    }
}
