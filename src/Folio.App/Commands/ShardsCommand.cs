namespace Folio.App.Commands;

using System.CommandLine;
using Folio.Server;
using Folio.Server.Shards;
using Folio.Vision;

/// <summary>
/// The split page index on the command line:
/// <list type="bullet">
/// <item><c>folio pages build DB --shards N</c> splits the database into N shards beside it
/// (<c>pages.shards/</c>, see <see cref="ShardLayout"/>) and builds each shard's index, rebuilding only
/// the shards whose pages changed;</item>
/// <item><c>folio serve --pages pages.shards/shard-K-of-N.json --nats URL</c> runs one replica of shard K:
/// its recognition service (also on HTTP, as ever) answers the shard's queries on NATS; run as many
/// replicas of a shard as its load needs;</item>
/// <item><c>folio serve --front --nats URL --shards N [--deadline MS]</c> runs the front end, which answers
/// <c>POST /api/recognize</c> as the single service does by asking every shard.</item>
/// <item><c>--nats-credentials FILE</c>, with either, proves the process to NATS servers that ask for it
/// (<see cref="NatsCredentials"/>); the secret is never on the command line.</item>
/// </list>
/// Without <c>--nats</c>, <c>folio serve --pages</c> is the single process with its whole index, as before.
/// </summary>
internal static class ShardsCommand
{
    public static Option<int?> ShardsOption() => new("--shards")
    {
        Description = "Split the database into this many shards (pages.shards/ beside it), each with its own index.",
    };

    /// <summary><c>folio serve</c>'s extensions with the split index's options after the page database's.</summary>
    public static ServeCommand.IExtension[] WithShards(PagesCommand.ServeExtension pages) => [pages, new ServeExtension(pages)];

    /// <summary>Splits and builds; <paramref name="progress"/> reports one shard's build.</summary>
    public static void Build(string databaseFile, int count, Func<string, int, IProgress<int>> progress)
    {
        var database = PageDatabase.Load(databaseFile);
        var started = DateTime.UtcNow;
        var rebuilt = ShardLayout.Build(database, databaseFile, count,
            pages => PageRecognizer.TrainVocabulary(pages, progress("training the vocabulary", Math.Min(pages.Count, PageRecognizer.VocabularySamplePages))),
            (pages, vocabulary) => PageRecognizer.Build(new PageDatabase(pages), vocabulary, progress("reading pages", pages.Count)),
            Console.WriteLine);
        Console.WriteLine($"{database.Pages.Count} pages in {count} shards under {ShardLayout.FolderOf(databaseFile)}: "
            + (rebuilt.Count == 0 ? "every shard was up to date" : $"rebuilt {string.Join(", ", rebuilt)} in {(DateTime.UtcNow - started).TotalSeconds:F1} s"));
    }

    /// <summary><c>--nats URL</c>, <c>--front</c>, <c>--shards N</c> and <c>--deadline MS</c> of <c>folio serve</c>.</summary>
    public sealed class ServeExtension(PagesCommand.ServeExtension pages) : ServeCommand.IExtension
    {
        private readonly Option<string?> _nats = new("--nats") { Description = "NATS address (nats://HOST:PORT, or a cluster's addresses separated by commas) for a split page index." };
        private readonly Option<FileInfo?> _credentials = new("--nats-credentials")
        {
            Description = "File of the NATS servers' credentials (USER:PASSWORD, an nkey seed, or a credentials file), readable by its owner alone.",
        };
        private readonly Option<bool> _front = new("--front") { Description = "Run the front end of a split page index: ask every shard, answer as the single service does." };
        private readonly Option<int?> _shards = ShardsOption();
        private readonly Option<int> _deadline = new("--deadline")
        {
            Description = "Milliseconds a query may take at the front end, both rounds of asking the shards together.",
            DefaultValueFactory = _ => (int)ShardFront.DefaultDeadline.TotalMilliseconds,
        };

        public IEnumerable<Option> Options => [_nats, _credentials, _front, _shards, _deadline];

        public string? Configure(ParseResult parse, ServerOptions server)
        {
            var url = parse.GetValue(_nats);
            var front = parse.GetValue(_front);
            var count = parse.GetValue(_shards);
            if (url is null)
                return front || count is not null || parse.GetValue(_credentials) is not null ? "--front, --shards and --nats-credentials need --nats URL, the message bus the shards answer on" : null;
            NatsCredentials? credentials = null;
            try
            {
                if (parse.GetValue(_credentials) is { } file) credentials = NatsCredentials.Load(file.FullName);
            }
            catch (IOException e)
            {
                return e.Message;
            }
            return front ? ConfigureFront(url, count, parse.GetValue(_deadline), credentials, server) : ConfigureShard(url, count, credentials, server);
        }

        private string? ConfigureFront(string url, int? count, int deadline, NatsCredentials? credentials, ServerOptions server)
        {
            if (count is not { } n) return "--front needs --shards N, the number of shards the index is split into";
            if (pages.Service is not null) return "--front holds no pages of its own: give --pages to the shard processes";
            if (deadline <= 0) return $"--deadline must be a positive number of milliseconds, not {deadline}";
            try
            {
                var front = ShardFront.ConnectAsync(url, n, TimeSpan.FromMilliseconds(deadline), credentials: credentials).GetAwaiter().GetResult();
                ShardHosting.AddFront(server, front);
                Console.WriteLine($"front end of {n} shards on NATS at {url} (deadline {deadline} ms)");
                return null;
            }
            catch (Exception e) when (e is IOException or ArgumentException)
            {
                return e.Message;
            }
        }

        private string? ConfigureShard(string url, int? count, NatsCredentials? credentials, ServerOptions server)
        {
            if (pages.Service is not { } service || pages.DatabaseFile is not { } file) return "--nats needs --pages SHARD (a shard's page database) or --front";
            int shard, of;
            try
            {
                (shard, of) = ShardLayout.Identify(file);
            }
            catch (InvalidDataException e)
            {
                return e.Message;
            }
            if (count is { } n && n != of) return $"{file} is shard {shard} of {of}, not of {n}";
            try
            {
                ShardHosting.AddResponder(server, ShardResponder.ConnectAsync(url, service, shard, of, credentials: credentials).GetAwaiter().GetResult());
                return null;
            }
            catch (IOException e)
            {
                return e.Message;
            }
        }
    }
}
