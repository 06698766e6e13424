namespace Folio.Bench;

using System.Net;
using System.Net.Http.Headers;
using Folio.Server;
using Folio.Server.Recognition;
using Folio.Vision;
using Folio.Testing;

/// <summary>
/// Part of <c>./folio bench recognition</c>: the recognition service's peak resident memory while 64
/// clients upload hostile pictures for 30 s, half a 4096x4096 PNG (a small file of a large picture),
/// half a 64x64 PNG whose image data inflates to 1 GB. The service runs on 127.0.0.1 in this process over
/// the sample pages; the figure is this process's peak resident set (reset just before the uploads).
/// </summary>
public static class HostileUploadsBench
{
    private const int Clients = 64;
    private static readonly TimeSpan Duration = TimeSpan.FromSeconds(30);

    public static void Run()
    {
        var large = LargePng();
        var inflating = HostilePictures.InflatingPng(64, 64, 1L << 30);
        var recognizer = PageRecognizer.Build(PageDatabase.Load(SamplePages()));
        using var service = RecognitionService.WithRecognizer(recognizer);
        var options = new ServerOptions();
        RecognitionEndpoints.AddTo(options, service);
        var server = ServerHost.StartAsync(options).GetAwaiter().GetResult();
        var answers = new Dictionary<HttpStatusCode, int>();
        try
        {
            using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(60) };
            var url = server.UrlOf("api/recognize");
            GC.Collect();
            ResetPeak();
            var end = DateTime.UtcNow + Duration;
            long maxHeap = 0, maxCommitted = 0;
            var sampler = Task.Run(async () =>
            {
                while (DateTime.UtcNow < end)
                {
                    maxHeap = Math.Max(maxHeap, GC.GetTotalMemory(false));
                    maxCommitted = Math.Max(maxCommitted, GC.GetGCMemoryInfo().TotalCommittedBytes);
                    await Task.Delay(50);
                }
                Console.Error.WriteLine($"hostile uploads: managed heap at most {maxHeap >> 20} MB, committed {maxCommitted >> 20} MB");
            });
            var tasks = Enumerable.Range(0, Clients).Select(i => Task.Run(async () =>
            {
                var body = i % 2 == 0 ? large : inflating;
                while (DateTime.UtcNow < end)
                {
                    using var content = new ByteArrayContent(body);
                    content.Headers.ContentType = new MediaTypeHeaderValue("image/png");
                    using var response = await client.PostAsync(url, content);
                    lock (answers) answers[response.StatusCode] = answers.GetValueOrDefault(response.StatusCode) + 1;
                }
            })).ToArray();
            Task.WaitAll(tasks);
            sampler.Wait();
        }
        finally
        {
            server.StopAsync().GetAwaiter().GetResult();
        }
        Console.Error.WriteLine($"hostile uploads: {large.Length / 1024} KB 4096x4096 PNG and {inflating.Length / 1024} KB inflating PNG; answers {string.Join(", ", answers.OrderBy(a => a.Key).Select(a => $"{(int)a.Key}: {a.Value}"))}");
        Report.Figure("recognition.peak_rss_hostile_uploads", PeakResidentMegabytes(), "MB", "<= 1,024 MB");
    }

    // a 4096x4096 picture of broad bands: it compresses to some tens of kilobytes
    private static byte[] LargePng()
    {
        const int side = 4096;
        var bgr = new byte[side * side * 3];
        for (var y = 0; y < side; y++)
        {
            var shade = (byte)(y / 256 % 2 == 0 ? 200 : 60);
            bgr.AsSpan(y * side * 3, side * 3).Fill(shade);
        }
        return FrameEncoding.ToPng(new CameraFrame(side, side, bgr, 0));
    }

    // the kernel's peak resident set of this process starts again from the present one
    private static void ResetPeak()
    {
        try { File.WriteAllText("/proc/self/clear_refs", "5"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Console.Error.WriteLine($"hostile uploads: cannot reset the peak resident set ({e.Message}); the figure includes what came before"); }
    }

    private static double PeakResidentMegabytes()
    {
        var line = File.ReadLines("/proc/self/status").First(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
        return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024.0;
    }

    private static string SamplePages()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "pages", "pages.json");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("content/pages/pages.json not found above " + AppContext.BaseDirectory);
    }
}
