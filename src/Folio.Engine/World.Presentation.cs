namespace Folio.Engine;

using Folio.Engine.Audio;
using Folio.Engine.Gui;
using Folio.Engine.Rendering;
using Folio.Engine.UI;

/// <summary>What the world shows and plays: built-in meshes, the UI layer, the immediate-mode GUI and audio.
/// All of it works headless; the desktop host draws and plays what these hold.</summary>
public sealed partial class World
{
    private BuiltInAssets? _builtIn;
    private UiSystem? _ui;
    private GuiContext? _gui;
    private AudioSystem? _audio;

    /// <summary>The built-in meshes and the default material.</summary>
    public BuiltInAssets BuiltIn => _builtIn ??= new BuiltInAssets(this);

    /// <summary>The UI layer: layout of UI rectangles on the screen and pointer routing to UI buttons and
    /// sliders.</summary>
    public UiSystem Ui => _ui ??= new UiSystem(this);

    /// <summary>The immediate-mode GUI of the current frame's GUI pass.</summary>
    public GuiContext Gui => _gui ??= new GuiContext(this);

    /// <summary>Sound playback; silent (but still tracking what plays) without an audio device.</summary>
    public AudioSystem Audio => _audio ??= new AudioSystem(this);

    /// <summary>The scene's main camera (see <see cref="Camera.FindMain"/>).</summary>
    public Camera? MainCamera => Camera.FindMain(this);
}
