namespace Folio.Platform.Tests.AR;

using Folio.Platform.AR;
using Folio.Vision;
using Microsoft.AspNetCore.Http;
using StbImageSharp;

/// <summary>
/// The recognition service for tests: the sample page database, its real page index, and a server on
/// 127.0.0.1 answering <c>POST /api/recognize</c> with real recognition of the picture sent. Built once for
/// the test collection (the index takes a moment to build).
/// </summary>
public sealed class RecognitionService : IAsyncLifetime
{
    public PageDatabase Pages { get; private set; } = null!;

    public string PagesPath { get; private set; } = "";

    public PageRecognizer Recognizer { get; private set; } = null!;

    public TestService Server { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        PagesPath = PageDatabases.Resolve("content/pages/pages.json");
        Pages = PageDatabases.Get(PagesPath);
        Recognizer = PageRecognizer.Build(Pages);
        Server = await TestService.StartAsync(TestService.Ready, async (context, body) =>
        {
            var frame = Decode(body);
            if (frame is null)
            {
                context.Response.StatusCode = 400;
                await context.Response.WriteAsJsonAsync(new { error = "not a JPEG or PNG picture" });
                return;
            }
            var match = Recognizer.Recognize(frame);
            await context.Response.WriteAsJsonAsync(new
            {
                match = match is null ? null : new { id = match.Page.Id, name = match.Page.Name, metadata = match.Page.Metadata, score = match.Score },
            });
        });
    }

    public async Task DisposeAsync() => await Server.DisposeAsync();

    /// <summary>Decodes with a managed decoder: the picture came over the network.</summary>
    private static CameraFrame? Decode(byte[] body)
    {
        try
        {
            var image = ImageResult.FromMemory(body, ColorComponents.RedGreenBlue);
            var bgr = new byte[image.Width * image.Height * 3];
            for (int i = 0; i < bgr.Length; i += 3)
            {
                bgr[i] = image.Data[i + 2];
                bgr[i + 1] = image.Data[i + 1];
                bgr[i + 2] = image.Data[i];
            }
            return new CameraFrame(image.Width, image.Height, bgr, 0);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            return null;
        }
    }
}

[CollectionDefinition(Name)]
public sealed class RecognitionCollection : ICollectionFixture<RecognitionService>
{
    public const string Name = "recognition service";
}
