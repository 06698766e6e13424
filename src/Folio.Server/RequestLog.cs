namespace Folio.Server;

using System.Threading.Channels;

/// <summary>
/// One line per request, written to a text writer (standard output) by a worker of its own, so serving
/// never waits on the log: when the writer blocks (standard output is a pipe nobody reads) lines queue
/// up to <see cref="Capacity"/>, then further lines are dropped and counted, and the count is written
/// as "N request lines dropped" once the writer moves again. Thread-safe; <see cref="Add"/> never blocks.
/// </summary>
internal sealed class RequestLog : IAsyncDisposable
{
    public const int Capacity = 4096;

    private readonly Channel<string> _lines = Channel.CreateBounded<string>(new BoundedChannelOptions(Capacity)
    {
        FullMode = BoundedChannelFullMode.DropWrite,
        SingleReader = true,
    });

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2213", Justification = "the writer is the caller's (standard output): the log writes to it, never owns it")]
    private readonly TextWriter _writer;
    private readonly Task _worker;
    private long _dropped;

    public RequestLog(TextWriter writer)
    {
        _writer = writer;
        _worker = Task.Factory.StartNew(Write, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap();
    }

    /// <summary>Lines not written because the queue was full.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

    public void Add(string line)
    {
        if (!_lines.Writer.TryWrite(line)) Interlocked.Increment(ref _dropped);
    }

    private async Task Write()
    {
        long reported = 0;
        await foreach (var line in _lines.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            try
            {
                var dropped = Dropped;
                if (dropped > reported)
                {
                    _writer.WriteLine($"{dropped - reported} request lines dropped");
                    reported = dropped;
                }
                _writer.WriteLine(line);
            }
            catch (IOException)
            {
                // standard output closed: the lines have nowhere to go
            }
        }
    }

    /// <summary>Stops taking lines; waits a moment for queued ones, never for a writer that is stuck.</summary>
    public async ValueTask DisposeAsync()
    {
        _lines.Writer.TryComplete();
        await Task.WhenAny(_worker, Task.Delay(TimeSpan.FromSeconds(1))).ConfigureAwait(false);
    }
}
