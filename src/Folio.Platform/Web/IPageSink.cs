namespace Folio.Platform.Web;

/// <summary>What a <see cref="BrowserPage"/> reports. Every call comes on a pool thread.</summary>
internal interface IPageSink
{
    void Note(string text);
    void Trouble(string text);
    void Opened();
    void Started(string url);
    void Finished(int status, string url);
    void Failed(string url, string error);
    void History(bool canGoBack, bool canGoForward);
    void PictureReady();
}
