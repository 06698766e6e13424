namespace Folio.Platform.Web;

using System.Numerics;
using Folio.Engine;

/// <summary>
/// What the engine's input does not carry and a web page needs: the mouse wheel, typed characters and
/// editing keys. The host feeds them each frame before the world runs; the web view under the pointer
/// (wheel) or the newest shown one (keys) takes them in its per-frame call, and whatever no web view
/// took is dropped when the frame ends. One per world, found with <see cref="Of"/>. Main thread only.
/// </summary>
public sealed class WebViewInput
{
    private readonly World _world;
    private readonly List<string> _typed = new();
    private readonly List<string> _keys = new();
    private long _frame = -1;
    private Vector2 _wheel;

    internal WebViewInput(World world) => _world = world;

    public static WebViewInput Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.Get(static w => new WebViewInput(w));
    }

    /// <summary>Wheel movement this frame in page pixels (positive y scrolls down).</summary>
    public void AddWheel(float dx, float dy)
    {
        Fresh();
        _wheel += new Vector2(dx, dy);
    }

    public void AddText(string text)
    {
        Fresh();
        if (!string.IsNullOrEmpty(text)) _typed.Add(text);
    }

    /// <summary>A named key, as the browser names them: "Enter", "Backspace", "Tab", "ArrowLeft", "Delete".</summary>
    public void AddKey(string key)
    {
        Fresh();
        if (!string.IsNullOrEmpty(key)) _keys.Add(key);
    }

    /// <summary>Takes this frame's wheel movement (zero when none or already taken).</summary>
    internal Vector2 TakeWheel()
    {
        Fresh();
        var w = _wheel;
        _wheel = Vector2.Zero;
        return w;
    }

    internal List<string> TakeText() => Take(_typed);

    internal List<string> TakeKeys() => Take(_keys);

    private List<string> Take(List<string> from)
    {
        Fresh();
        var taken = new List<string>(from);
        from.Clear();
        return taken;
    }

    /// <summary>Input fed for an earlier frame that nobody took is dropped. The host feeds before the
    /// frame begins, so what it feeds belongs to the frame about to run.</summary>
    private void Fresh()
    {
        long frame = _world.InFrame ? _world.Time.FrameCount : _world.Time.FrameCount + 1;
        if (frame == _frame) return;
        _frame = frame;
        _wheel = Vector2.Zero;
        _typed.Clear();
        _keys.Clear();
    }
}
