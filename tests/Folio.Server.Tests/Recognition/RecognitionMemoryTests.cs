/*
 * Checks the shared budget that limits how much picture memory is held at once, first on a
 * MemoryBudget alone and then through the HTTP endpoint. A reservation counts until it is
 * disposed, and a caller that cannot get one within its wait receives null; over HTTP the refusal
 * is a 503 that asks the client to retry.
 */
namespace Folio.Server.Tests.Recognition;

using System.Net;
using System.Net.Http.Headers;
using Folio.Server.Recognition;
using Folio.Vision;

/// <summary>The memory of pictures in flight, shared by all requests.</summary>
public sealed class RecognitionMemoryTests
{
    [Fact]
    public async Task Budget_FullThenReleased_WaitersServedInTurnAndLateOnesGiveUp()
    {
        var budget = new MemoryBudget(100);
        var first = await budget.ReserveAsync(70, TimeSpan.Zero, default);
        Assert.NotNull(first);
        // With 70 of 100 held, 40 does not fit into the remaining 30, so the wait runs out and
        // null comes back.
        Assert.Null(await budget.ReserveAsync(40, TimeSpan.FromMilliseconds(50), default));

        var large = budget.ReserveAsync(60, TimeSpan.FromSeconds(30), default);
        var small = budget.ReserveAsync(10, TimeSpan.FromSeconds(30), default);
        // the small one fits now, but waits behind the large one that came first
        await Task.Delay(50);
        Assert.False(small.IsCompleted);
        first!.Dispose();
        using var l = await large;
        using var s = await small;
        // Releasing the 70 frees the whole 100, so both waiters get in: 60 + 10 = 70.
        Assert.Equal(70, budget.Held);
        // larger than the whole budget: taken alone once nothing else is held
        var huge = budget.ReserveAsync(500, TimeSpan.FromSeconds(30), default);
        l!.Dispose();
        s!.Dispose();
        using var h = await huge;
        Assert.Equal(500, budget.Held);
    }

    [Fact]
    public async Task Post_WhileOtherPicturesHoldTheMemory_Answers503ThenServes()
    {
        var database = PageDatabase.Load(RecognitionServerFixture.FindDatabase());
        using var service = RecognitionService.WithRecognizer(PageRecognizer.Build(database));
        service.MemoryWait = TimeSpan.FromMilliseconds(200);
        var options = new ServerOptions();
        RecognitionEndpoints.AddTo(options, service);
        await using var server = await ServerHost.StartAsync(options);
        using var client = new HttpClient();
        var picture = FrameEncoding.ToPng(new CameraFrame(64, 64, new byte[64 * 64 * 3], 0));

        // Taking PictureMemory in one piece leaves the next post no room; it waits the 200 ms set
        // above and is then refused.
        var others = await service.Pictures.ReserveAsync(service.PictureMemory, TimeSpan.Zero, default);
        using (var busy = await Post())
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, busy.StatusCode);
            Assert.Equal("1", busy.Headers.GetValues("Retry-After").Single());
            Assert.Contains("busy", await busy.Content.ReadAsStringAsync());
        }
        // The same picture must now be served, which shows that the refusal came from the held
        // memory and not from the picture.
        others!.Dispose();
        using var served = await Post();
        Assert.Equal(HttpStatusCode.OK, served.StatusCode);

        async Task<HttpResponseMessage> Post()
        {
            using var content = new ByteArrayContent(picture);
            content.Headers.ContentType = new MediaTypeHeaderValue("image/png");
            return await client.PostAsync(server.UrlOf("api/recognize"), content);
        }
    }
}
