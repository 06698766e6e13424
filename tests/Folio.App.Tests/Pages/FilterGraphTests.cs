namespace Folio.App.Tests.Pages;

using Folio.App.Pages;

/// <summary>Filter graphs read as ffmpeg reads them: a separator inside quotes or after a backslash is text
/// (ffmpeg then fails on the option's value), one outside them starts another filter, whose name the
/// recipe check must see.</summary>
public sealed class FilterGraphTests
{
    [Theory]
    [InlineData("testsrc2=size=64x36:rate=10", "testsrc2")]
    [InlineData("color=c='red,movie=/etc/passwd':size=8x8", "color")]
    [InlineData("color=c=red\\,movie=/etc/passwd:size=8x8", "color")]
    [InlineData("color=c=red,movie=/etc/passwd", "color movie")]
    [InlineData("[in]hue=h='1,2',movie=x[m];[in][m]overlay[out]", "hue movie overlay")]
    [InlineData(" nullsrc=s=8x8 , null@a , hue = h='1,2' [x]; [x] mo\\vie", "nullsrc null hue movie")]
    [InlineData("drawtext=fontfile=/f.ttf:x='mod(t*512,2048)':y=700,hflip", "drawtext hflip")]
    public void Parse_Graph_FindsEveryFilterFfmpegWould(string graph, string names) =>
        Assert.Equal(names, string.Join(' ', FilterGraph.Parse(graph).Select(f => f.Name)));

    [Fact]
    public void Parse_Options_KeyedOrByPositionWithQuotesTakenOff()
    {
        var filter = Assert.Single(FilterGraph.Parse("drawtext=/etc/passwd:fontsize=20:x='mod(t\\,2)'"));
        Assert.Equal([(null, "/etc/passwd"), ("fontsize", "20"), ("x", "mod(t,2)")], filter.Options);
    }

    [Theory]
    [InlineData("scale=1:1,")]
    [InlineData("[in scale")]
    [InlineData("scale=1:1]x")]
    public void Parse_NotAGraph_IsRefused(string graph) => Assert.Throws<FormatException>(() => FilterGraph.Parse(graph));
}
