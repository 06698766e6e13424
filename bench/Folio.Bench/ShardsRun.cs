namespace Folio.Bench;

using Folio.Vision;

internal static class ShardsRun
{
    public static int Measure(PageDatabase database, string databasePath, int seconds, int clients, int shards, int views) => 0;
}
