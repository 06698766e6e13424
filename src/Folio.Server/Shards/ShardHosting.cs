namespace Folio.Server.Shards;

using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

/// <summary>Ties a shard replica or a front end to a <see cref="ServerHost"/>'s life: the replica starts
/// answering when the server starts, and both let go of NATS (the replica draining first) when it stops.</summary>
public static class ShardHosting
{
    public static void AddResponder(ServerOptions options, ShardResponder responder)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(responder);
        options.Services.Add(builder => builder.Services.AddHostedService(_ => new Lifetime(responder.Start, responder.StopAsync)));
    }

    public static void AddFront(ServerOptions options, ShardFront front)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(front);
        ShardFrontEndpoints.AddTo(options, front);
        options.Services.Add(builder => builder.Services.AddHostedService(_ => new Lifetime(() => { }, () => front.DisposeAsync().AsTask())));
    }

    private sealed class Lifetime(Action start, Func<Task> stop) : IHostedService
    {
        public Task StartAsync(CancellationToken cancellationToken)
        {
            start();
            return Task.CompletedTask;
        }

        public Task StopAsync(CancellationToken cancellationToken) => stop();
    }
}
