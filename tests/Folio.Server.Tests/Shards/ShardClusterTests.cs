/*
 * Tests recognition split over three shards from the outside: pictures go by HTTP to a front end,
 * which asks the shards over a real nats-server, and the JSON answers, health and metrics are
 * checked. The fixture supplies the bus, the shard indexes, the rendered views and a single
 * unsplit service as the reference. A test starts the replicas it needs and its own front end,
 * makes shards leave, arrive or fall silent, and disposes what it started. Problems inside loops
 * are gathered in a list and asserted at the end, so one failure shows them together.
 */
namespace Folio.Server.Tests.Shards;

using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Folio.Server.Shards;
using Folio.Vision;

/// <summary>
/// xUnit makes one fixture for the class and runs its tests one at a time. They share one
/// nats-server and the same shard subjects, so a replica left running would answer the next test's
/// queries; hence the finally blocks that dispose the replicas.
/// </summary>
public sealed class ShardClusterTests(ShardClusterFixture cluster) : IClassFixture<ShardClusterFixture>
{
    /// <summary>Views of every page (two poses each, one from farther away with its neighbours, often
    /// of other shards, in view, and one so far that often only the recognizer's second searches find
    /// it), the bare desk, and pictures the service refuses.</summary>
    private List<(string Name, byte[] Picture, string Type)> Views()
    {
        var views = new List<(string, byte[], string)>();
        foreach (var page in cluster.Database.Pages)
        {
            // Uses View's defaults: fraction 0.6, tilt 20, yaw 5. The three views below lower the
            // fraction to 0.45, 0.3 and 0.2, which moves the camera back.
            views.Add(($"{page.Id} near", FrameEncoding.ToJpeg(cluster.View(page.Id)), "image/jpeg"));
            views.Add(($"{page.Id} tilted", FrameEncoding.ToJpeg(cluster.View(page.Id, 0.45, 35, -20)), "image/jpeg"));
            views.Add(($"{page.Id} among its neighbours", FrameEncoding.ToJpeg(cluster.View(page.Id, 0.3, 10, 0)), "image/jpeg"));
            views.Add(($"{page.Id} far away", FrameEncoding.ToJpeg(cluster.View(page.Id, 0.2, 10, 10)), "image/jpeg"));
        }
        views.Add(("recipe as PNG", FrameEncoding.ToPng(cluster.View("recipe", 0.7, 10, 0)), "image/png"));
        var look = cluster.Desk.PoseLookingAt("skyline", 0.4, 10, 0);
        // Only the position of the skyline pose changes, by -0.9 in X and 0.9 in Z; the camera
        // keeps its direction and so looks past the page at empty desk.
        views.Add(("bare desk", FrameEncoding.ToJpeg(cluster.Desk.Render(look with { Position = look.Position + new System.Numerics.Vector3(-0.9f, 0, 0.9f) }, DeskLighting.Default)), "image/jpeg"));
        // This and the next entry are for comparing refusals: the front end must give the same
        // HTTP status as the single service.
        views.Add(("not a picture", "hello, this is text"u8.ToArray(), "image/jpeg"));
        views.Add(("other content type", [1, 2, 3], "application/octet-stream"));
        return views;
    }

    /// <summary>
    /// Sends each view to the single service and to the front end and compares status, then page,
    /// then field names. A view adds at most one difference, and the match is compared only when
    /// both answered 200.
    /// </summary>
    [Fact]
    public async Task Front_ThreeShardsOfTwoReplicas_AnswersEveryViewAsTheSingleIndex()
    {
        var replicas = await cluster.StartReplicas(perShard: 2);
        await using var front = await cluster.StartFront();
        var differences = new List<string>();
        var skylineAnswers = 0;
        try
        {
            foreach (var (name, picture, type) in Views())
            {
                var (singleStatus, single) = await cluster.Recognize(cluster.Single, picture, type);
                var (frontStatus, sharded) = await cluster.Recognize(front, picture, type);
                // Counts the front end's own skyline answers, to be checked against its stats page
                // below. Page returns "id (metadata)", so the space in the prefix keeps out a
                // longer id that merely starts with skyline.
                if (frontStatus == 200 && Page(sharded) is { } named && named.StartsWith("skyline ", StringComparison.Ordinal)) skylineAnswers++;
                if (singleStatus != frontStatus) differences.Add($"{name}: HTTP {singleStatus} alone, {frontStatus} sharded");
                else if (singleStatus == 200 && Page(single) != Page(sharded)) differences.Add($"{name}: {Page(single)} alone, {Page(sharded)} sharded");
                else if (singleStatus == 200 && !Keys(single).SequenceEqual(Keys(sharded))) differences.Add($"{name}: fields {string.Join(",", Keys(single))} alone, {string.Join(",", Keys(sharded))} sharded");
            }
            Assert.True(differences.Count == 0, string.Join("\n", differences));
            var health = await cluster.Health(front);
            Assert.Equal("ready", health.GetProperty("status").GetString());
            // The shards' page counts must add up to the whole database, with a shard counted once
            // although two replicas serve it.
            Assert.Equal(cluster.Database.Pages.Count, health.GetProperty("pages").GetInt32());
            // the front end counts what publishers see, as the single service does
            var metrics = await cluster.Client.GetStringAsync(front.UrlOf("metrics"));
            // Makes sure the count compared with the stats page is a real one; with zero answers
            // that check would prove little.
            Assert.True(skylineAnswers >= 2, $"skyline named {skylineAnswers} times");
            Assert.DoesNotContain("page=\"", metrics); // no series per page
            // The 5 is StartFront's default deadline in seconds, so changing that default means
            // changing this label.
            Assert.Contains("folio_shard_answer_seconds_bucket{shard=\"2\",le=\"5\"}", metrics); // an edge at the deadline
            Assert.Contains("folio_nats_connected 1", metrics);
            var stats = await cluster.Client.GetStringAsync(front.UrlOf("stats"));
            // The third cell of the skyline row must equal the answers counted above, so any extra
            // skyline query to this front end would break the match.
            Assert.Matches($"<td>skyline</td><td>[^<]*</td><td class=\"n\">{skylineAnswers}</td>", stats);
        }
        finally
        {
            foreach (var r in replicas) await r.DisposeAsync();
        }
    }

    [Fact]
    public async Task Front_ReplicaStoppedMidRun_LosesNoAnswer()
    {
        var replicas = await cluster.StartReplicas(perShard: 2);
        await using var front = await cluster.StartFront();
        var pages = new[] { "skyline", "recipe", "gallery-tour", "market-web", "maze-night", "island-travel" };
        var pictures = pages.Select(id => (id, FrameEncoding.ToJpeg(cluster.View(id)))).ToArray();
        // a replica of the shard that holds the first page leaves while four clients keep asking
        var leaving = replicas[2 * cluster.ShardOf(pages[0])];
        var answered = 0;
        var wrong = new List<string>();
        async Task Client(int c)
        {
            for (var i = 0; i < 12; i++)
            {
                // Clients start on different pages: client 1 begins with the second. Twelve
                // requests over six pages make each client ask for each page twice.
                var (id, picture) = pictures[(c + i) % pictures.Length];
                var (status, body) = await cluster.Recognize(front, picture);
                // The four clients run at once; the lock guards both the list and the counter.
                lock (wrong)
                {
                    if (status != 200 || ShardClusterFixture.PageId(body) != id) wrong.Add($"{id}: HTTP {status} {body}");
                    answered++;
                }
            }
        }
        try
        {
            // ToArray starts the four clients now. Left as a lazy sequence, none would run and the
            // wait below would never end.
            var clients = Enumerable.Range(0, 4).Select(Client).ToArray();
            while (Volatile.Read(ref answered) < 8) await Task.Delay(10);
            // At least 8 of the 48 answers are in by now, so the replica leaves a front end that
            // is already warm and still being asked.
            await leaving.StopAsync();
            await Task.WhenAll(clients);
            Assert.True(wrong.Count == 0, string.Join("\n", wrong));
            // Four clients times twelve requests. An empty error list alone would not show that
            // the requests were all made.
            Assert.Equal(48, answered);
        }
        finally
        {
            foreach (var r in replicas) await r.DisposeAsync();
        }
    }

    [Fact]
    public async Task Front_WholeShardGone_HealthNamesItAndOtherShardsStillAnswer()
    {
        var replicas = await cluster.StartReplicas(perShard: 2);
        await using var front = await cluster.StartFront();
        const int gone = 1;
        try
        {
            // Indexes 2 and 3 are both replicas of shard 1, so nobody is left to answer for it.
            await replicas[2 * gone].StopAsync();
            await replicas[2 * gone + 1].StopAsync();
            var (healthStatus, health) = await cluster.HealthWithStatus(front);
            Assert.Equal(503, healthStatus);
            Assert.Equal("degraded", health.GetProperty("status").GetString());
            Assert.Equal([gone], health.GetProperty("missing").EnumerateArray().Select(e => e.GetInt32()));
            Assert.Contains($"shard {gone} of 3", health.GetProperty("error").GetString());
            // Liveness stays 200 while health is 503: the front end itself is running, only a
            // shard is gone.
            Assert.Equal(200, (await cluster.HealthWithStatus(front, "api/health/live")).Status);
            var wrong = new List<string>();
            foreach (var page in cluster.Database.Pages)
            {
                var (status, body) = await cluster.Recognize(front, FrameEncoding.ToJpeg(cluster.View(page.Id)));
                // every answer says which shard it lacks; the other shards' pages are named, and a page of
                // the missing shard is "try again", never "no page"
                var right = cluster.ShardOf(page.Id) == gone
                    ? status == 503 && ShardClusterFixture.PageId(body) is null
                    : status == 200 && ShardClusterFixture.PageId(body) == page.Id;
                // The missing list must be exactly [1]. If another shard dropped out too, the page
                // fails here even when its match is right.
                if (!right || !ShardClusterFixture.Coverage(body, "missing").SequenceEqual([gone]) || ShardClusterFixture.Coverage(body, "answered").Contains(gone))
                    wrong.Add($"{page.Id}: HTTP {status} {body}");
            }
            Assert.True(wrong.Count == 0, string.Join("\n", wrong));
        }
        finally
        {
            foreach (var r in replicas) await r.DisposeAsync();
        }
    }

    [Fact]
    public async Task Front_StartedBeforeAnyShard_AnswersNoneThenRecoversWhenShardsArrive()
    {
        // Connecting needs only the nats-server, so a front end can start while no shard is
        // subscribed.
        await using var front = await cluster.StartFront();
        var picture = FrameEncoding.ToJpeg(cluster.View("harbour-film"));
        var (status, body) = await cluster.Recognize(front, picture);
        Assert.Equal(503, status);
        Assert.Null(ShardClusterFixture.PageId(body));
        // With no subscribers the shards are listed as missing; one that takes a query but does
        // not reply is listed as late instead, as the silent shard test shows.
        Assert.Equal([0, 1, 2], ShardClusterFixture.Coverage(body, "missing"));
        var (healthStatus, health) = await cluster.HealthWithStatus(front);
        Assert.Equal(503, healthStatus);
        Assert.Equal("degraded", health.GetProperty("status").GetString());
        Assert.Equal([0, 1, 2], health.GetProperty("missing").EnumerateArray().Select(e => e.GetInt32()));

        // StartReplicas waits until each replica has joined, so the same front end can be asked
        // again at once, without a retry or a restart.
        var replicas = await cluster.StartReplicas(perShard: 1);
        try
        {
            (status, body) = await cluster.Recognize(front, picture);
            Assert.Equal("harbour-film", ShardClusterFixture.PageId(body));
            Assert.Equal("ready", (await cluster.Health(front)).GetProperty("status").GetString());
        }
        finally
        {
            foreach (var r in replicas) await r.DisposeAsync();
        }
    }

    [Fact]
    public async Task Front_ShardHoldingQueryPastDeadline_IsLeftOutAndNamed()
    {
        // Shard 1 gets no real replica; the silent member below takes its place in the queue
        // group.
        var replicas = new List<ShardResponder> { await cluster.StartReplica(0), await cluster.StartReplica(2) };
        // shard 1's only member takes every query and never answers
        using var silent = await SilentMember(ShardSubjects.Recognize(3, 1), ShardSubjects.QueueGroup(3, 1));
        // a deadline the answering shards keep on a busy machine, once warm; the silent one never does
        await using var front = await cluster.StartFront(TimeSpan.FromSeconds(3));
        try
        {
            await cluster.Recognize(front, FrameEncoding.ToJpeg(cluster.View("recipe"))); // warms the answering shards up
            var (status, body) = await cluster.Recognize(front, FrameEncoding.ToJpeg(cluster.View("recipe")));
            Assert.Equal(200, status);
            Assert.Equal("recipe", ShardClusterFixture.PageId(body));
            // a sure page under the centre is the answer without waiting for the silent shard
            Assert.Contains(0, ShardClusterFixture.Coverage(body, "answered"));
            // Either list is accepted, since it depends on timing whether the front end settled on
            // the page early or reached its deadline.
            Assert.Contains(1, ShardClusterFixture.Coverage(body, "late").Concat(ShardClusterFixture.Coverage(body, "skipped")));
            // with no page found, the silent shard may hold one: try again, naming it late
            var look = cluster.Desk.PoseLookingAt("skyline", 0.4, 10, 0);
            var bare = FrameEncoding.ToJpeg(cluster.Desk.Render(look with { Position = look.Position + new System.Numerics.Vector3(-0.9f, 0, 0.9f) }, DeskLighting.Default));
            (status, body) = await cluster.Recognize(front, bare);
            // The same shards answer as for the recipe, but without a match a silent shard turns
            // the result into 503 instead of 200.
            Assert.Equal(503, status);
            Assert.Contains(1, ShardClusterFixture.Coverage(body, "late"));
            // Shard 1 has a subscriber that took the query, so it is late and not missing.
            Assert.Empty(ShardClusterFixture.Coverage(body, "missing"));
            var health = await cluster.Health(front);
            Assert.Equal("degraded", health.GetProperty("status").GetString());
            // Health has no such distinction here: a shard that does not answer is listed as
            // missing even though its member is still subscribed.
            Assert.Equal([1], health.GetProperty("missing").EnumerateArray().Select(e => e.GetInt32()));
        }
        finally
        {
            foreach (var r in replicas) await r.DisposeAsync();
        }
    }

    [Fact]
    public async Task Connect_NoNatsServer_FailsOnceNamingTheAddress()
    {
        // FreePort has already closed its listener, so nothing accepts connections at this
        // address.
        var url = $"nats://127.0.0.1:{NatsServer.FreePort()}";
        var error = await Assert.ThrowsAsync<IOException>(() => ShardFront.ConnectAsync(url, 3));
        Assert.Contains(url, error.Message);
    }

    /// <summary>
    /// Joins id and metadata so that a page with the right id but other metadata counts as a
    /// difference. GetProperty throws when there is no match field at all, so callers check for
    /// status 200 first; a null match gives null.
    /// </summary>
    private static string? Page(JsonElement answer) => answer.GetProperty("match") is { ValueKind: JsonValueKind.Object } m
        ? $"{m.GetProperty("id").GetString()} ({m.GetProperty("metadata").GetString()})"
        : null;

    /// <summary>
    /// Field names in the order they were written, so SequenceEqual also catches a changed order.
    /// Two answers without a match both give "none" and compare equal.
    /// </summary>
    private static IEnumerable<string> Keys(JsonElement answer) => answer.GetProperty("match") is { ValueKind: JsonValueKind.Object } m
        ? m.EnumerateObject().Select(p => p.Name)
        : ["none"];

    // a member of a queue group speaking the NATS protocol by hand, which subscribes and never replies
    private async Task<TcpClient> SilentMember(string subject, string group)
    {
        var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", cluster.Nats.Port);
        var stream = tcp.GetStream();
        var reader = new StreamReader(stream, Encoding.ASCII);
        await reader.ReadLineAsync(); // INFO
        // The server handles a connection's commands in order, so the PONG to this PING shows that
        // the subscription is in place. Without that wait, a query could be sent before the member
        // exists.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"CONNECT {{\"verbose\":false}}\r\nSUB {subject} {group} 1\r\nPING\r\n"));
        while (await reader.ReadLineAsync() is { } line && line != "PONG") { }
        // The caller owns the connection; disposing it ends the subscription and takes the member
        // out of the queue group.
        return tcp;
    }
}
