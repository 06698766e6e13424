/*
 * Takes pages through the studio's HTTP API from upload through content editing and publishing to
 * removal, then checks both the answers and the files left in the publishing folder. Where
 * recognition matters, a simulated desk photograph is posted to the service, which shows what the
 * running index really names. The tests share one studio and folder through the fixture, so those
 * that add pages use ids of their own, and a page published by one test may still be there in the
 * next. Within a test the order counts: a page must be added before its files, content or
 * publishing.
 */
namespace Folio.Studio.Tests;

using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Folio.Vision;

/// <summary>Pages go in through the program's picture checks; content is saved as the bundle source
/// folder; publishing packs and checks it, names the object at fault, and once it passes the running
/// service names the new page without a restart.</summary>
public sealed class StudioPublishTests(StudioFixture studio) : IClassFixture<StudioFixture>
{
    /// <summary>
    /// The text row expects null for both limits: a missing key and a JSON null both read as a null
    /// double, so a setting without a range passes either way.
    /// </summary>
    [Theory]
    [InlineData("TextMesh", "fontSize", 8.0, 256.0)]
    [InlineData("AudioSource", "volume", 0.0, 1.0)]
    [InlineData("TextMesh", "text", null, null)]
    public async Task SettingsPanel_NumbersCarryTheRangeTheirComponentDeclares(string type, string setting, double? min, double? max)
    {
        var folder = System.Text.Json.Nodes.JsonNode.Parse(await studio.Client.GetStringAsync("/api/folder"))!;
        // Single throws if the setting is absent or listed twice, so the row expecting null limits
        // cannot pass merely because the setting is missing.
        var found = folder["components"]![type]!.AsArray().Single(s => (string?)s!["name"] == setting)!;
        Assert.Equal(min, (double?)found["min"]);
        Assert.Equal(max, (double?)found["max"]);
    }

    /// <summary>
    /// The two rows fail differently: an accepted type with bytes that are no picture gives 400,
    /// while a GIF type gives 415 although the body starts with a GIF signature.
    /// </summary>
    [Theory]
    [InlineData("image/jpeg", "not a picture", HttpStatusCode.BadRequest)]
    [InlineData("image/gif", "GIF89a", HttpStatusCode.UnsupportedMediaType)]
    public async Task BadPagePicture_IsRefused_AndNothingIsAdded(string type, string body, HttpStatusCode expected)
    {
        using var response = await studio.Client.PostAsync("/api/pages?id=broken&name=Broken&widthMm=210&heightMm=297",
            StudioFixture.Body(System.Text.Encoding.ASCII.GetBytes(body), type));
        Assert.Equal(expected, response.StatusCode);
        // The comparison is case-sensitive and looks for the id; both rows use the same one, so
        // neither may leave it behind.
        Assert.DoesNotContain("broken", await studio.Client.GetStringAsync("/api/pages"), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("../evil", HttpStatusCode.BadRequest)]
    [InlineData(".hidden", HttpStatusCode.BadRequest)]
    public async Task PageIdThatIsNotPlain_IsRefused(string id, HttpStatusCode expected)
    {
        // The picture is a drawn JPEG, as in the uploads that succeed, so the id is what gets
        // refused. Escaping turns "../evil" into "..%2Fevil", which keeps the slash inside the
        // query value.
        var picture = PageGenerator.DrawJpeg(3, "Evil");
        using var response = await studio.Client.PostAsync($"/api/pages?id={Uri.EscapeDataString(id)}&name=x&widthMm=210&heightMm=297", StudioFixture.Body(picture, "image/jpeg"));
        Assert.Equal(expected, response.StatusCode);
    }

    /// <summary>
    /// The wide picture's data is 1 + 9000 * 3 = 27001 bytes, one PNG row of a filter byte and
    /// three bytes per pixel. The cut JPEG keeps its first 4000 bytes; the slice throws if the
    /// drawn picture is ever shorter than that.
    /// </summary>
    public static TheoryData<string, string, byte[]> HostileMedia => new()
    {
        // a whole PNG wider than a bundle's picture may be, refused on its header
        { "media/wide.png", "image/png", Folio.Testing.HostilePictures.Png(9000, 1, 8, 2, new byte[1 + 9000 * 3]) },
        { "media/cut.jpg", "image/jpeg", PageGenerator.DrawJpeg(8, "Cut")[..4000] },
        { "media/model.glb", "model/gltf-binary", System.Text.Encoding.ASCII.GetBytes("glTF not really") },
        { "../escape.png", "image/png", PageGenerator.DrawJpeg(8, "Escape") },
        { "media/.hidden.png", "image/png", PageGenerator.DrawJpeg(8, "Hidden") },
        { "media/script.js", "text/javascript", "alert(1)"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(HostileMedia))]
    public async Task ContentFile_ThatFailsTheChecksOrNamesNoPlainFile_IsRefusedAndNotKept(string name, string type, byte[] body)
    {
        // The page must exist before a file can be added to it. The rows share one studio, so
        // replace=true lets later rows add the same page again.
        using (var added = await studio.Client.PostAsync("/api/pages?id=media-page&name=Media&widthMm=210&heightMm=297&replace=true",
                   StudioFixture.Body(PageGenerator.DrawJpeg(61, "Media"), "image/jpeg")))
            Assert.Equal(HttpStatusCode.OK, added.StatusCode);
        using var response = await studio.Client.PostAsync($"/api/pages/media-page/files?name={Uri.EscapeDataString(name)}", StudioFixture.Body(body, type));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        // The search starts one level above the page's source folder, because "../escape.png"
        // would land there, and compares only the last part of the name, here "escape.png".
        var source = studio.Studio.Folder.SourceOf("media-page");
        Assert.DoesNotContain(Directory.EnumerateFiles(Path.GetDirectoryName(source)!, "*", SearchOption.AllDirectories),
            f => f.EndsWith(Path.GetFileName(name), StringComparison.Ordinal));
    }

    [Fact]
    public async Task RemovedPage_LeavesTheServiceAndTheSite_ItsFilesStay()
    {
        using (var added = await studio.Client.PostAsync("/api/pages?id=gone&name=Gone&widthMm=210&heightMm=297", StudioFixture.Body(PageGenerator.DrawJpeg(71, "Gone soon"), "image/jpeg")))
            Assert.Equal(HttpStatusCode.OK, added.StatusCode);
        using (var published = await studio.Client.PostAsync("/api/pages/gone/publish", null))
            Assert.Equal(HttpStatusCode.OK, published.StatusCode);
        // The entry is loaded while the page is still published: after removal Find returns null,
        // yet the second photograph needs the same page.
        var page = PageDatabase.Load(studio.Studio.Folder.PublishedPagesFile).Find("gone")!;
        // This first recognition is the control: it shows that the photograph is good enough, so a
        // different answer after removal comes from the removal.
        Assert.Equal("gone", await Named(studio, page));

        using (var removed = await studio.Client.DeleteAsync("/api/pages/gone"))
            Assert.Equal(HttpStatusCode.OK, removed.StatusCode);
        Assert.Null(PageDatabase.Load(studio.Studio.Folder.PublishedPagesFile).Find("gone"));
        // A null match passes here as well as another page's id; the rule is only that the removed
        // page is no longer named.
        Assert.NotEqual("gone", await Named(studio, page));
        Assert.False(File.Exists(studio.Studio.Folder.ServedBundleOf("gone")));
        // Removal takes away the served bundle and the published entry but leaves the source
        // folder, so the author's content survives.
        Assert.True(File.Exists(Path.Combine(studio.Studio.Folder.SourceOf("gone"), "manifest.json")));
        // The quotes make only the whole JSON string "gone" count, not a longer text containing
        // it.
        Assert.DoesNotContain("\"gone\"", await studio.Client.GetStringAsync("/api/pages"), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Publish_NamesTheObjectAtFault_ThenServiceNamesTheNewPageWithoutRestart()
    {
        var picture = PageGenerator.DrawJpeg(41, "Spring issue");
        using (var added = await studio.Client.PostAsync("/api/pages?id=spring&name=Spring%20issue&widthMm=210&heightMm=297", StudioFixture.Body(picture, "image/jpeg")))
            Assert.Equal(HttpStatusCode.OK, added.StatusCode);

        var content = (await studio.Client.GetFromJsonAsync<JsonObject>("/api/pages/spring/content"))!;
        var manifest = content["manifest"]!.AsObject();
        // This is a live node inside manifest, the object called OnPage in the fault path below,
        // so adding or removing children here changes what manifest.ToJsonString() sends.
        var onPage = manifest["assets"]!["Content"]!["children"]![0]!;
        onPage["children"]!.AsArray().Add(new JsonObject { ["name"] = "Rocket", ["components"] = new JsonArray(new JsonObject { ["type"] = "Rocket" }) });
        // Saving accepts the unknown component with 200; it is publishing that checks component
        // types and answers 422.
        using (var saved = await studio.Client.PutAsync("/api/pages/spring/content", StudioFixture.Body(System.Text.Encoding.UTF8.GetBytes(manifest.ToJsonString()), "application/json")))
            Assert.Equal(HttpStatusCode.OK, saved.StatusCode);
        using (var refused = await studio.Client.PostAsync("/api/pages/spring/publish", null))
        {
            Assert.Equal(HttpStatusCode.UnprocessableEntity, refused.StatusCode);
            var fault = (await refused.Content.ReadFromJsonAsync<JsonObject>())!;
            Assert.Equal("Content/OnPage/Rocket", (string?)fault["objectPath"]);
            Assert.Contains("unknown component type 'Rocket'", (string?)fault["error"], StringComparison.Ordinal);
        }
        // A refused publish must leave no bundle for the service to hand out.
        Assert.False(File.Exists(studio.Studio.Folder.ServedBundleOf("spring")));

        // Rocket was appended last, so removing the last child restores the content as it was
        // read, without fetching it again.
        onPage["children"]!.AsArray().RemoveAt(onPage["children"]!.AsArray().Count - 1);
        using (var saved = await studio.Client.PutAsync("/api/pages/spring/content", StudioFixture.Body(System.Text.Encoding.UTF8.GetBytes(manifest.ToJsonString()), "application/json")))
            Assert.Equal(HttpStatusCode.OK, saved.StatusCode);
        using (var published = await studio.Client.PostAsync("/api/pages/spring/publish", null))
        {
            Assert.Equal(HttpStatusCode.OK, published.StatusCode);
            Assert.True((bool)(await published.Content.ReadFromJsonAsync<JsonObject>())!["indexRebuilt"]!);
        }

        // a photograph of the printed page on the desk, sent to the folder's running service as the app sends it
        var db = PageDatabase.Load(studio.Studio.Folder.PublishedPagesFile);
        // The desk holds all published pages, which may include those of other tests in this
        // class, so the camera is aimed at "spring" by id.
        using var desk = new DeskSimulator(db, DeskLayout.Grid(db, 0, gapMetres: 1.5), CameraIntrinsics.Default);
        using var frame = desk.Render(desk.PoseLookingAt("spring", desk.DistanceForFraction("spring", 0.7), 20, 5), DeskLighting.Default);
        using var service = new HttpClient { BaseAddress = studio.Studio.ServiceUrl };
        using var answer = await service.PostAsync("api/recognize", StudioFixture.Body(FrameEncoding.ToJpeg(frame), "image/jpeg"));
        var match = (await answer.Content.ReadFromJsonAsync<JsonObject>())!["match"]!;
        Assert.Equal("spring", (string?)match["id"]);
        Assert.Equal(studio.Studio.Folder.MetadataOf("spring"), (string?)match["metadata"]);
        // The metadata is an absolute address; only its path and query are requested, from the
        // local service, so the published host need not be reachable.
        using var bundle = await service.GetAsync(new Uri((string)match["metadata"]!).PathAndQuery);
        Assert.Equal(HttpStatusCode.OK, bundle.StatusCode);
    }

    [Fact]
    public async Task PublishedPage_ReplacedByAnotherKindOfPicture_OtherPagesStillPublish_ThenItsOldPictureGoes()
    {
        using (var added = await studio.Client.PostAsync("/api/pages?id=swap&name=Swap&widthMm=210&heightMm=297", StudioFixture.Body(PageGenerator.DrawJpeg(81, "Swap"), "image/jpeg")))
            Assert.Equal(HttpStatusCode.OK, added.StatusCode);
        using (var published = await studio.Client.PostAsync("/api/pages/swap/publish", null))
            Assert.Equal(HttpStatusCode.OK, published.StatusCode);
        // Decoding a second drawing and encoding it as PNG gives a replacement that differs in
        // both picture and file type, so its file name changes from swap.jpg to swap.png.
        using var png = FrameDecoding.Decode(PageGenerator.DrawJpeg(82, "Swapped"));
        using (var replaced = await studio.Client.PostAsync("/api/pages?id=swap&name=Swap&widthMm=210&heightMm=297&replace=true", StudioFixture.Body(FrameEncoding.ToPng(png), "image/png")))
            Assert.Equal(HttpStatusCode.OK, replaced.StatusCode);

        // another page's publish rebuilds the index from the published pages, the old picture among them
        using (var added = await studio.Client.PostAsync("/api/pages?id=other&name=Other&widthMm=210&heightMm=297", StudioFixture.Body(PageGenerator.DrawJpeg(83, "Other"), "image/jpeg")))
            Assert.Equal(HttpStatusCode.OK, added.StatusCode);
        // The response body is passed as the assertion message, so a failure shows the studio's
        // reason and not just a status.
        using (var published = await studio.Client.PostAsync("/api/pages/other/publish", null))
            Assert.True(published.StatusCode == HttpStatusCode.OK, await published.Content.ReadAsStringAsync());

        using (var published = await studio.Client.PostAsync("/api/pages/swap/publish", null))
            Assert.Equal(HttpStatusCode.OK, published.StatusCode);
        // The old JPEG may go only now: until swap is published again, the published entry still
        // relies on it.
        Assert.False(File.Exists(Path.Combine(studio.Studio.Folder.PagesFolder, "swap.jpg")));
        Assert.EndsWith("swap.png", PageDatabase.Load(studio.Studio.Folder.PublishedPagesFile).Find("swap")!.ImagePath, StringComparison.Ordinal);
    }

    // what the folder's service names in a photograph of the page on the desk
    private static async Task<string?> Named(StudioFixture studio, PageEntry page)
    {
        // The desk shows this page alone, but the service compares the photograph with its whole
        // index, so the result may be another page's id. It is null when there is no match.
        var alone = new PageDatabase([page]);
        using var desk = new DeskSimulator(alone, DeskLayout.Grid(alone, 0, gapMetres: 1.5), CameraIntrinsics.Default);
        using var frame = desk.Render(desk.PoseLookingAt(page.Id, desk.DistanceForFraction(page.Id, 0.7), 15, 5), DeskLighting.Default);
        using var service = new HttpClient { BaseAddress = studio.Studio.ServiceUrl };
        using var answer = await service.PostAsync("api/recognize", StudioFixture.Body(FrameEncoding.ToJpeg(frame), "image/jpeg"));
        return (string?)(await answer.Content.ReadFromJsonAsync<JsonObject>())!["match"]?["id"];
    }

    [Fact]
    public async Task HandEditedFolder_WithMainAssetInItsOwnFile_IsReadAndWrittenThere()
    {
        var picture = PageGenerator.DrawJpeg(52, "Hand made");
        using (var added = await studio.Client.PostAsync("/api/pages?id=hand&name=Hand&widthMm=148&heightMm=210", StudioFixture.Body(picture, "image/jpeg")))
            Assert.Equal(HttpStatusCode.OK, added.StatusCode);
        // Both files are written straight into the source folder, past the API, with the manifest
        // giving a file name where the asset's tree would otherwise stand.
        var source = studio.Studio.Folder.SourceOf("hand");
        var tree = new JsonObject { ["name"] = "Content", ["children"] = new JsonArray(new JsonObject { ["name"] = "Note" }) };
        File.WriteAllText(Path.Combine(source, "content.json"), tree.ToJsonString());
        File.WriteAllText(Path.Combine(source, "manifest.json"), """{"main": "Content", "assets": {"Content": "content.json"}}""");

        // Reading resolves the file name, so the client sees the tree inline and can edit it as
        // for any page.
        var content = (await studio.Client.GetFromJsonAsync<JsonObject>("/api/pages/hand/content"))!;
        var manifest = content["manifest"]!.AsObject();
        Assert.Equal("Note", (string?)manifest["assets"]!["Content"]!["children"]![0]!["name"]);
        manifest["assets"]!["Content"]!["children"]![0]!["position"] = new JsonArray(0.01, 0, 0.02);
        using (var saved = await studio.Client.PutAsync("/api/pages/hand/content", StudioFixture.Body(System.Text.Encoding.UTF8.GetBytes(manifest.ToJsonString()), "application/json")))
            Assert.Equal(HttpStatusCode.OK, saved.StatusCode);

        // The inline tree sent back is split again: the manifest keeps its reference and the new
        // position ends up in content.json.
        Assert.Contains("\"content.json\"", File.ReadAllText(Path.Combine(source, "manifest.json")), StringComparison.Ordinal);
        Assert.Contains("0.02", File.ReadAllText(Path.Combine(source, "content.json")), StringComparison.Ordinal);
        using var published = await studio.Client.PostAsync("/api/pages/hand/publish", null);
        Assert.Equal(HttpStatusCode.OK, published.StatusCode);
    }
}
