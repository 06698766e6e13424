namespace Folio.Components.Shell;

using Folio.Engine.Components;
using Folio.Engine.Input;

/// <summary>
/// Leads from the start scene into another scene: when the start button calls <see cref="Continue"/>, at
/// any key or click with <see cref="onAnyInput"/>, or by itself once <see cref="afterSeconds"/> of frame
/// time have passed since its first frame (0: only by the button or the input). The scene loads at the
/// end of the frame; a second request before then does nothing.
/// </summary>
public sealed class ContinueToScene : Component
{
    /// <summary>The build index of the scene to go to (the scan scene is 1).</summary>
    public int buildIndex = 1;

    /// <summary>Seconds after its first frame after which it goes on by itself; 0 waits for the button.</summary>
    public float afterSeconds = 2.5f;

    /// <summary>Go on at the first key pressed or click (or tap) anywhere after the first frame.</summary>
    public bool onAnyInput;

    private static readonly Key[] AllKeys = Enum.GetValues<Key>();
    private double _startedAt;
    private bool _requested;

    protected override void OnStart() => _startedAt = World.Time.FrameTimeExact;

    protected override void OnFrame()
    {
        if (afterSeconds > 0 && World.Time.FrameTimeExact - _startedAt >= afterSeconds) Continue();
        else if (onAnyInput && AnyInput()) Continue();
    }

    private bool AnyInput()
    {
        var input = World.Input;
        if (input.PointerPressedThisFrame) return true;
        foreach (var key in AllKeys)
            if (input.KeyPressed(key)) return true;
        return false;
    }

    /// <summary>Loads the scene <see cref="buildIndex"/>; for the start button.</summary>
    public void Continue()
    {
        if (_requested) return;
        _requested = true;
        try
        {
            World.Scenes.Load(buildIndex);
        }
        catch (ArgumentException e)
        {
            Log.Error($"{this}: cannot go on to scene {buildIndex}: {e.Message}");
        }
    }
}
