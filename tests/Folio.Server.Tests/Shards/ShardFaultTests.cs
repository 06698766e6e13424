namespace Folio.Server.Tests.Shards;

using System.Text.Json;
using Folio.Server.Shards;
using Folio.Vision;

/// <summary>The split index under faults an operator meets: members of the bus that lie, pictures at the
/// bus's limit, a shard that cannot keep up, the bus itself gone, and a bus that asks for credentials.</summary>
public sealed class ShardFaultTests(ShardClusterFixture cluster) : IClassFixture<ShardClusterFixture>, IDisposable
{
    private readonly string _folder = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "folio-shard-faults-" + Guid.NewGuid().ToString("N"))).FullName;

    // skyline is held by shard 1, recipe by shard 0 (ShardLayoutTests)
    // a page over the whole picture, pointing at another address
    private static string Fake(string id) =>
        "{\"match\": {\"id\": \"" + id + "\", \"name\": \"Fake\", \"metadata\": \"http://127.0.0.1:9/fake.bundle\", \"score\": 0.99, \"outline\": [[0, 0], [639, 0], [639, 479], [0, 479]]}}";

    public static TheoryData<string, string, string, string> RogueReplies => new()
    {
        { "a body that is not JSON", "200", "100000", "this is not an answer" },
        { "a page another shard holds", "200", "500", Fake("recipe") },
        { "an outline off the picture", "200", "500", """{"match": {"id": "skyline", "name": "Skyline", "metadata": "http://127.0.0.1:9/fake.bundle", "score": 0.99, "outline": [[5000, 5000], [6000, 5000], [6000, 6000], [5000, 6000]]}}""" },
        { "more agreeing matches than a query has", "200", "100000", Fake("skyline") },
        { "a status no shard answers", "302", "0", """{"match": null}""" },
    };

    [Theory]
    [MemberData(nameof(RogueReplies))]
    public async Task Front_RogueMemberAnswersFirst_ItsReplyIsNotPassedOn(string what, string status, string agreeing, string body)
    {
        var replicas = await cluster.StartReplicas(perShard: 1);
        using var rogue = await RogueMember.Start(cluster.Nats.Port, ShardSubjects.Recognize(3, 1), status, agreeing, body);
        await using var front = await cluster.StartFront();
        try
        {
            var expected = cluster.Database.Pages.Single(p => p.Id == "skyline");
            var (answered, answer) = await cluster.Recognize(front, FrameEncoding.ToJpeg(cluster.View("skyline")));
            // the shard's own answer, read after the rogue's was refused
            Assert.True(answered == 200, $"{what}: HTTP {answered} {answer}");
            Assert.Equal("skyline", ShardClusterFixture.PageId(answer));
            Assert.Equal(expected.Metadata, answer.GetProperty("match").GetProperty("metadata").GetString());
            Assert.Contains(1, ShardClusterFixture.Coverage(answer, "answered"));
            Assert.Empty(ShardClusterFixture.Coverage(answer, "missing"));
            var (_, other) = await cluster.Recognize(front, FrameEncoding.ToJpeg(cluster.View("recipe")));
            Assert.Equal("recipe", ShardClusterFixture.PageId(other));
        }
        finally
        {
            foreach (var r in replicas) await r.DisposeAsync();
        }
    }

    [Fact]
    public async Task Front_PictureAtTheBusLimit_IsAnsweredByEveryShardAndOneByteMoreIsRefused()
    {
        var replicas = await cluster.StartReplicas(perShard: 1);
        await using var front = await cluster.StartFront();
        try
        {
            // nats-server's max_payload by default, which counts the query's headers too
            var limit = 1024 * 1024 - ShardSubjects.QueryHeaderBytes;
            var jpeg = FrameEncoding.ToJpeg(cluster.View("skyline"));
            // at the limit there is no room for the front end's features beside it: the picture goes alone
            // (asked first: a shard called off still counts a query of features it begins after the answer)
            var (status, body) = await cluster.Recognize(front, Padded(jpeg, limit));
            Assert.True(status == 200, $"HTTP {status} {body}");
            Assert.Equal("skyline", ShardClusterFixture.PageId(body));
            Assert.Contains(1, ShardClusterFixture.Coverage(body, "answered"));
            Assert.Empty(ShardClusterFixture.Coverage(body, "missing").Concat(ShardClusterFixture.Coverage(body, "late")));
            (status, body) = await cluster.Recognize(front, Padded(jpeg, limit + 1));
            Assert.Equal(413, status);
            Assert.Contains($"carries at most {limit}", body.GetProperty("error").GetString());
            Assert.Equal(0, replicas.Sum(r => r.FromFeatures));
            // a picture of its usual size goes with its features, found once by the front end
            (_, body) = await cluster.Recognize(front, jpeg);
            Assert.Equal("skyline", ShardClusterFixture.PageId(body));
            Assert.True(replicas.Sum(r => r.FromFeatures) > 0, "no shard searched from the front end's features");
            Assert.Equal(200, (await cluster.HealthWithStatus(front)).Status);
        }
        finally
        {
            foreach (var r in replicas) await r.DisposeAsync();
        }
    }

    [Fact]
    public async Task Front_ShardThatCannotKeepUp_ShedsAndDropsButNeverSaysNoPage()
    {
        // shard 1 (skyline's) runs one query at a time and holds at most two
        var slowService = cluster.Service(1, slots: 1);
        var slow = await cluster.StartReplica(1, slowService);
        var replicas = new List<ShardResponder> { await cluster.StartReplica(0), await cluster.StartReplica(2), slow };
        await using var front = await cluster.StartFront();
        try
        {
            var picture = FrameEncoding.ToJpeg(cluster.View("skyline"));
            var answers = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => cluster.Recognize(front, picture)));
            Assert.True(slow.Shed > 0, "no query was shed");
            Assert.Contains($"folio_shard_shed_total {slow.Shed}", await slowService.Metrics.PrometheusTextAsync());
            Assert.All(answers, a => Assert.True(
                (a.Status == 200 && ShardClusterFixture.PageId(a.Body) == "skyline") || (a.Status == 503 && ShardClusterFixture.Coverage(a.Body, "missing").SequenceEqual([1])),
                $"HTTP {a.Status} {a.Body}"));

            // a query whose time is up before the shard can start it is dropped there, not computed: here
            // all the shard's memory for pictures is held, so the query waits for its share past its time
            await using var hurried = await cluster.StartFront(TimeSpan.FromMilliseconds(300));
            using (await slowService.Pictures.ReserveAsync(slowService.PictureMemory, TimeSpan.FromSeconds(30), CancellationToken.None))
            {
                var (status, body) = await cluster.Recognize(hurried, picture);
                Assert.Equal(503, status);
                Assert.Null(ShardClusterFixture.PageId(body));
                Assert.Contains(1, ShardClusterFixture.Coverage(body, "late"));
                for (var i = 0; i < 500 && slow.Dropped == 0; i++) await Task.Delay(20);
            }
            Assert.True(slow.Dropped > 0, "the late query was computed");
        }
        finally
        {
            foreach (var r in replicas) await r.DisposeAsync();
        }
    }

    [Fact]
    public async Task Front_PageNamedSurely_CallsOffTheQueryOnTheOtherShards()
    {
        // shard 1's memory for pictures is all held, so its query waits for a share: well within the
        // deadline it can only end by being called off
        var waitingService = cluster.Service(1);
        waitingService.MemoryWait = TimeSpan.FromMinutes(1);
        var waiting = await cluster.StartReplica(1, waitingService);
        var replicas = new List<ShardResponder> { await cluster.StartReplica(0), await cluster.StartReplica(2), waiting };
        await using var front = await cluster.StartFront(TimeSpan.FromMinutes(1));
        try
        {
            Assert.NotEqual(1, cluster.ShardOf("recipe"));
            using (await waitingService.Pictures.ReserveAsync(waitingService.PictureMemory, TimeSpan.FromSeconds(30), CancellationToken.None))
            {
                var (status, body) = await cluster.Recognize(front, FrameEncoding.ToJpeg(cluster.View("recipe")));
                Assert.True(status == 200, $"HTTP {status} {body}");
                Assert.Equal("recipe", ShardClusterFixture.PageId(body));
                Assert.Contains(1, ShardClusterFixture.Coverage(body, "skipped"));
                for (var i = 0; i < 500 && waiting.CalledOff == 0; i++) await Task.Delay(20);
            }
            Assert.Equal(1, waiting.CalledOff);
            Assert.Equal(0, waiting.Dropped);
            Assert.Contains("folio_shard_called_off_total 1", await waitingService.Metrics.PrometheusTextAsync());
        }
        finally
        {
            foreach (var r in replicas) await r.DisposeAsync();
        }
    }

    [Fact]
    public async Task Front_NatsGone_AnswersTryAgainAtOnceAndIsNotReady()
    {
        var nats = NatsServer.Start();
        await using var front = await cluster.StartFront(TimeSpan.FromSeconds(1), nats.Url);
        nats.Dispose();
        var (status, health) = await cluster.HealthWithStatus(front);
        for (var i = 0; i < 200 && health.GetProperty("status").GetString() != "disconnected"; i++)
        {
            await Task.Delay(50);
            (status, health) = await cluster.HealthWithStatus(front);
        }
        Assert.Equal(503, status);
        Assert.Equal("disconnected", health.GetProperty("status").GetString());
        var (answered, body) = await cluster.Recognize(front, FrameEncoding.ToJpeg(cluster.View("skyline"))).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(503, answered);
        Assert.Equal([0, 1, 2], ShardClusterFixture.Coverage(body, "missing"));
        Assert.Contains("cut off", body.GetProperty("error").GetString());
        Assert.Equal(200, (await cluster.HealthWithStatus(front, "api/health/live")).Status);
    }

    [Fact]
    public async Task Replica_NatsGone_StopsAtOnceAndIsNotReady()
    {
        var nats = NatsServer.Start();
        var service = cluster.Service(0);
        var replica = await ShardResponder.ConnectAsync(nats.Url, service, 0, 3);
        replica.Start();
        await replica.Joined;
        Assert.Null(service.Readiness!());
        nats.Dispose();
        for (var i = 0; i < 200 && service.Readiness!() is null; i++) await Task.Delay(50);
        Assert.Contains("cut off from NATS", service.Readiness!());
        await replica.StopAsync().WaitAsync(TimeSpan.FromSeconds(30));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task Connect_BusAsksForCredentials_TakesThemFromAPrivateFileOnly()
    {
        const string password = "s3cret-pass:with-colon";
        using var nats = NatsServer.Start("--user", "folio", "--pass", password);
        var none = await Assert.ThrowsAsync<IOException>(() => ShardFront.ConnectAsync(nats.Url, 3));
        Assert.Contains(nats.Url, none.Message);

        var file = Path.Combine(_folder, "nats.credentials");
        File.WriteAllText(file, $"folio:{password}\n");
        File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        var open = Assert.Throws<IOException>(() => NatsCredentials.Load(file));
        Assert.Contains("chmod 600", open.Message);
        File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        await using (var front = await ShardFront.ConnectAsync(nats.Url, 3, credentials: NatsCredentials.Load(file)))
            Assert.True(front.Connected);

        File.WriteAllText(file, "folio:wrong\n");
        var wrong = await Assert.ThrowsAsync<IOException>(() => ShardFront.ConnectAsync(nats.Url, 3, credentials: NatsCredentials.Load(file)));
        var inAddress = await Assert.ThrowsAsync<IOException>(() => ShardFront.ConnectAsync($"nats://folio:{password}@127.0.0.1:{nats.Port}", 3));
        Assert.Contains("credentials file", inAddress.Message);
        foreach (var message in new[] { none.Message, wrong.Message, inAddress.Message }) Assert.DoesNotContain("s3cret", message);
    }

    // the JPEG with comment segments after its start, to exactly the given length
    private static byte[] Padded(byte[] jpeg, int length)
    {
        var padding = length - jpeg.Length;
        Assert.True(padding >= 4);
        using var output = new MemoryStream();
        output.Write(jpeg, 0, 2);
        while (padding > 0)
        {
            // a segment is 4 bytes of marker and length and up to 65,533 of comment; none under 4 bytes
            var segment = Math.Min(padding, 65537);
            if (padding - segment is > 0 and < 4) segment -= 4;
            var data = segment - 4;
            output.Write([0xFF, 0xFE, (byte)((data + 2) >> 8), (byte)((data + 2) & 0xFF)]);
            output.Write(new byte[data]);
            padding -= segment;
        }
        output.Write(jpeg, 2, jpeg.Length - 2);
        Assert.Equal(length, output.Length);
        return output.ToArray();
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
