namespace Folio.Studio.Folder;

using System.Text.Json.Nodes;

/// <summary>
/// The content a new page starts with, in the bundle manifest's words: the main asset "Content" holds
/// "OnPage", which undoes the offset and scale the app gives placed content
/// (<c>GrabFileFromURLZOLT.PlacedLocalPosition</c> (0, 0.85, -0.5) and <c>PlacedLocalScale</c>
/// (0.8, 1, 0.8)), so that everything under it is in the page's own metres: the page's plane is y = 0,
/// its centre at the origin, x to its right and +z towards its top edge. The studio places items as
/// children of OnPage.
/// </summary>
public static class PageContent
{
    public const string MainAsset = "Content";

    public const string OnPage = "OnPage";

    public static JsonObject NewManifest(string caption) => new()
    {
        ["format"] = 1,
        ["main"] = MainAsset,
        ["materials"] = new JsonObject(),
        ["assets"] = new JsonObject
        {
            [MainAsset] = new JsonObject
            {
                ["name"] = MainAsset,
                ["children"] = new JsonArray(new JsonObject
                {
                    ["name"] = OnPage,
                    ["position"] = new JsonArray(0, -0.85, 0.625),
                    ["scale"] = new JsonArray(1.25, 1, 1.25),
                    ["children"] = new JsonArray(Caption("Caption", caption, 0, -0.1)),
                }),
            },
        },
    };

    /// <summary>A caption lying on the paper, readable from the page's bottom edge.</summary>
    public static JsonObject Caption(string name, string text, double x, double z) => new()
    {
        ["name"] = name,
        ["position"] = new JsonArray(x, 0.004, z),
        ["rotation"] = new JsonArray(90, 0, 0),
        ["components"] = new JsonArray(new JsonObject
        {
            ["type"] = "TextMesh",
            ["settings"] = new JsonObject { ["text"] = text, ["characterSize"] = 0.008, ["fontSize"] = 64, ["color"] = "#FFFFFFFF" },
        }),
    };
}
