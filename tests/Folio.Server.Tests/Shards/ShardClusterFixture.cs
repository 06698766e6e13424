namespace Folio.Server.Tests.Shards;

using System.Net.Http.Headers;
using System.Text.Json;
using Folio.Server.Recognition;
using Folio.Server.Shards;
using Folio.Server.Tests.Recognition;
using Folio.Vision;

/// <summary>A nats-server, the sample pages split into three shards (each shard's index built once), the
/// single service over all of them for comparison, and a desk to photograph the pages on. Tests start
/// their own replicas and front ends, so each sees the cluster it made.</summary>
public sealed class ShardClusterFixture : IAsyncLifetime
{
    public const int Shards = 3;

    /// <summary>
    /// Indexed by shard number. Replicas of one shard share the recognizer, each behind a service
    /// of its own.
    /// </summary>
    private PageRecognizer[] _shardIndexes = [];

    public NatsServer Nats { get; private set; } = null!;

    public PageDatabase Database { get; private set; } = null!;

    public DeskSimulator Desk { get; private set; } = null!;

    public ServerHost Single { get; private set; } = null!;

    public HttpClient Client { get; } = new();

    public async Task InitializeAsync()
    {
        Nats = NatsServer.Start();
        Database = PageDatabase.Load(RecognitionServerFixture.FindDatabase());
        Desk = new DeskSimulator(Database, DeskLayout.Grid(Database, 4, gapMetres: 1.5), CameraIntrinsics.Default);
        var split = ShardLayout.Split(Database.Pages, Shards);
        // as `pages build --shards` builds them: on one vocabulary, trained over all the pages, their words
        // weighed by all the pages
        var vocabulary = PageRecognizer.TrainVocabulary(Database.Pages);
        var builds = split.Select(pages => Task.Run(() => PageRecognizer.Build(new PageDatabase(pages), vocabulary))).ToList();
        var single = Task.Run(() => PageRecognizer.Build(Database));
        var parts = await Task.WhenAll(builds);
        var whole = Folio.Vision.Index.WordWeights.Sum([.. parts.Select(p => p.OwnWordWeights)]);
        _shardIndexes = [.. parts.Select(p => p.WithWordWeights(whole))];
        var options = new ServerOptions();
        RecognitionEndpoints.AddTo(options, RecognitionService.WithRecognizer(await single));
        Single = await ServerHost.StartAsync(options);
    }

    public int ShardOf(string pageId) => ShardLayout.ShardOf(pageId, Shards);

    /// <summary>A replica of <paramref name="shard"/>, answering once this returns.</summary>
    public async Task<ShardResponder> StartReplica(int shard, RecognitionService? service = null)
    {
        var replica = await ShardResponder.ConnectAsync(Nats.Url, service ?? Service(shard), shard, Shards);
        replica.Start();
        await replica.Joined;
        return replica;
    }

    /// <summary>A recognition service over shard <paramref name="shard"/>'s index.</summary>
    public RecognitionService Service(int shard, int? slots = null) => RecognitionService.WithRecognizer(_shardIndexes[shard], slots);

    /// <summary>
    /// The list runs shard by shard, and tests rely on it: replica r of shard k is at k * perShard
    /// + r, so with two per shard, shard 1 has positions 2 and 3.
    /// </summary>
    public async Task<List<ShardResponder>> StartReplicas(int perShard)
    {
        var replicas = new List<ShardResponder>();
        for (var k = 0; k < Shards; k++)
            for (var r = 0; r < perShard; r++) replicas.Add(await StartReplica(k));
        return replicas;
    }

    /// <summary>A front end; by default its deadline is generous, so a busy test machine misses none.</summary>
    public async Task<ServerHost> StartFront(TimeSpan? deadline = null, string? natsUrl = null)
    {
        var front = await ShardFront.ConnectAsync(natsUrl ?? Nats.Url, Shards, deadline ?? TimeSpan.FromSeconds(5));
        var options = new ServerOptions();
        ShardHosting.AddFront(options, front);
        return await ServerHost.StartAsync(options);
    }

    /// <summary>
    /// The fraction is turned into a camera distance for that page; smaller fractions give views
    /// from farther away, as with the 0.2 that the tests use for their farthest ones.
    /// </summary>
    public CameraFrame View(string id, double fraction = 0.6, double tilt = 20, double yaw = 5) =>
        Desk.Render(Desk.PoseLookingAt(id, Desk.DistanceForFraction(id, fraction), tilt, yaw), DeskLighting.Default);

    public async Task<(int Status, JsonElement Body)> Recognize(ServerHost server, byte[] picture, string type = "image/jpeg")
    {
        using var content = new ByteArrayContent(picture);
        content.Headers.ContentType = MediaTypeHeaderValue.Parse(type);
        using var response = await Client.PostAsync(server.UrlOf("api/recognize"), content);
        return ((int)response.StatusCode, JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone());
    }

    public async Task<JsonElement> Health(ServerHost server) => (await HealthWithStatus(server)).Body;

    public async Task<(int Status, JsonElement Body)> HealthWithStatus(ServerHost server, string path = "api/health")
    {
        using var response = await Client.GetAsync(server.UrlOf(path));
        return ((int)response.StatusCode, JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone());
    }

    /// <summary>The shards an answer's coverage lists under <paramref name="field"/>.</summary>
    public static int[] Coverage(JsonElement answer, string field) =>
        [.. answer.GetProperty("coverage").GetProperty(field).EnumerateArray().Select(e => e.GetInt32())];

    /// <summary>
    /// Null means an answer without a match. The property itself must be there, as GetProperty
    /// throws when it is missing.
    /// </summary>
    public static string? PageId(JsonElement answer) =>
        answer.GetProperty("match") is { ValueKind: JsonValueKind.Object } match ? match.GetProperty("id").GetString() : null;

    public async Task DisposeAsync()
    {
        Client.Dispose();
        await Single.DisposeAsync();
        Desk.Dispose();
        Nats.Dispose();
    }
}
