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
    /// <summary>A load of <paramref name="url"/> has not finished after <paramref name="waited"/>.</summary>
    void Slow(string url, TimeSpan waited);
    /// <summary>The page's renderer ended (crashed, or killed over its memory limit): <paramref name="why"/>.</summary>
    void Crashed(string why);
    void History(bool canGoBack, bool canGoForward);
    void PictureReady();
}
