namespace Folio.Bench;

using System.Diagnostics;
using Folio.Vision;

/// <summary>What finding a query's features once at the front end costs on the bus and saves at the
/// shards: per picture, on one thread, the bytes of the picture and of its features as sent, the time to
/// decode the picture (which every shard still does, for verification) and the time to find its features
/// (which no shard does any more).</summary>
internal static partial class ShardsRun
{
    private static void Payload(List<(string Id, byte[] Jpeg)> pictures)
    {
        var pictureBytes = new List<double>();
        var featureBytes = new List<double>();
        var decode = new List<double>();
        var extract = new List<double>();
        foreach (var (_, jpeg) in pictures)
        {
            var started = Stopwatch.GetTimestamp();
            using var frame = FrameDecoding.Decode(jpeg, PageRecognizer.MaxWorkingSide);
            var decoded = Stopwatch.GetTimestamp();
            var features = PageRecognizer.ExtractQuery(frame);
            decode.Add(Stopwatch.GetElapsedTime(started, decoded).TotalMilliseconds);
            extract.Add(Stopwatch.GetElapsedTime(decoded).TotalMilliseconds);
            pictureBytes.Add(jpeg.Length);
            featureBytes.Add(features.ByteLength);
        }
        Report.Figure("shards.query_picture_kb", Report.Median(pictureBytes) / 1024, "KB");
        Report.Figure("shards.query_features_kb", Report.Median(featureBytes) / 1024, "KB");
        Report.Figure("shards.query_decode_ms", Report.Median(decode), "ms");
        Report.Figure("shards.query_extract_ms", Report.Median(extract), "ms");
    }
}
