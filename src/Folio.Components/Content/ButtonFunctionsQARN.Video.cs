namespace Folio.Components.Content;

public sealed partial class ButtonFunctionsQARN
{
    // TODO: which video player component an element carries lands with the video subsystem; until then a
    // video element reports that it has none and stays as it is.
    private void FindVideo() { }

    private bool PlayVideo() => NoVideo("Play");

    private bool PauseVideo() => NoVideo("Pause");

    private bool NoVideo(string operation)
    {
        Log.Error($"{this}: Enlarge: no video player on {SceneObject} to {operation}");
        return false;
    }
}
