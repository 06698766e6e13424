namespace Folio.Platform.AR;

using Folio.Engine.Scene;
using Folio.Engine.Components;
using Folio.Engine.Rendering;
using Folio.Engine.Resources;
using Folio.Vision;

/// <summary>
/// The AR camera: the scene's view through the phone. It sits at the world origin looking along +z (set at
/// creation; tracked pages are placed relative to it), its object is tagged "AR", and it needs a
/// <see cref="Camera"/>, a <see cref="CameraSource"/> and a <see cref="Torch"/> on the same object (it adds
/// them when they are missing, the source then being the simulated desk), so the torch is always found on
/// the object tagged "AR".
/// </summary>
/// <remarks>
/// In its after-frame call, after the frame's handed-over work has run, it takes the source's newest
/// picture and hands it to every image target that tracks a page. For the screen it copies the middle
/// of the picture (the source's picture drawn at the screen's size, when it draws one: shown pixel for
/// pixel, where the picture taken would be stretched), cut to the shape of the camera's viewport (as a phone fills its
/// screen with the camera picture), into <see cref="BackgroundTexture"/>, its camera's background picture, and sets the
/// camera's vertical field of view to what that cut shows, so the 3D view and the picture line up: content placed
/// on a tracked page appears on the page in the picture. Main thread only.
/// </remarks>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001:Types that own disposable fields should be disposable",
    Justification = "a component's life ends with its destroy call, which frees what it holds")]
public sealed class ArCamera : Component
{
    /// <summary>The tag of the AR camera's scene object.</summary>
    public const string ObjectTag = "AR";

    private readonly List<ImageTarget> _targets = new();
    private Camera? _camera;
    private CameraSource? _source;
    private CameraFrame? _latest;
    private Texture? _background;

    /// <summary>The newest picture taken in, or none before the first.</summary>
    public CameraFrame? LatestFrame => _latest;

    /// <summary>The camera picture as a texture, drawn behind the 3D view; none before the first picture.</summary>
    public Texture? BackgroundTexture => _background;

    public CameraSource? Source => _source;

    public Camera? Camera => _camera;

    public CameraIntrinsics Intrinsics => _source?.Intrinsics ?? CameraIntrinsics.Default;

    /// <summary>Pictures taken in so far.</summary>
    public int PicturesTaken { get; private set; }

    protected override void OnCreate()
    {
        if (string.IsNullOrEmpty(SceneObject.Tag)) SceneObject.Tag = ObjectTag;
        else if (SceneObject.Tag != ObjectTag)
            Log.Warning($"{this}: the AR camera's object is tagged '{SceneObject.Tag}', not '{ObjectTag}'; " +
                "components that look for the AR camera by its tag will not find it");
        Transform.Position = System.Numerics.Vector3.Zero;
        Transform.Rotation = System.Numerics.Quaternion.Identity;
        _camera = GetComponent<Camera>() ?? SceneObject.AddComponent<Camera>();
        _source = GetComponent<CameraSource>() ?? SceneObject.AddComponent<CameraSource>();
        if (GetComponent<Torch>() is null) SceneObject.AddComponent<Torch>().cameraSource = _source;
        _camera.fieldOfView = (float)Intrinsics.VerticalFovDegrees;
    }

    protected override void OnAfterFrame()
    {
        var frame = _source?.LatestFrame;
        if (frame is null || (_latest is not null && frame.Sequence == _latest.Sequence)) return;
        _latest = frame;
        PicturesTaken++;
        // the picture drawn at the screen's size from the same pose, when the source draws one
        if (_source?.ShownFrame is { } shown && shown.Sequence == frame.Sequence)
            ShowPicture(shown, _source.ShownIntrinsics);
        else ShowPicture(frame, Intrinsics);
        var position = Transform.Position;
        var rotation = Transform.Rotation;
        var intrinsics = Intrinsics;
        for (int i = _targets.Count - 1; i >= 0; i--)
        {
            if (_targets[i].IsGone()) { _targets.RemoveAt(i); continue; }
            if (_targets[i].IsActiveAndEnabled) _targets[i].TrackPicture(frame, intrinsics, position, rotation);
        }
    }

    protected override void OnDestroy()
    {
        if (_camera is not null && _camera.backgroundTexture == _background) _camera.backgroundTexture = null;
        _background?.Release();
        _background = null;
    }

    internal void AddTarget(ImageTarget target)
    {
        if (!_targets.Contains(target)) _targets.Add(target);
    }

    internal void RemoveTarget(ImageTarget target) => _targets.Remove(target);

    /// <summary>Copies the middle of the BGR picture, cut to the viewport's shape, into the RGBA background
    /// texture (remade only when the cut's size changes) and matches the camera's field of view to it.</summary>
    private void ShowPicture(CameraFrame frame, CameraIntrinsics intrinsics)
    {
        float aspect = _camera?.Aspect ?? (float)frame.Width / frame.Height;
        int width = frame.Width, height = frame.Height;
        if ((double)width / height > aspect) width = Math.Clamp((int)Math.Round(height * aspect), 1, frame.Width);
        else height = Math.Clamp((int)Math.Round(width / aspect), 1, frame.Height);
        int left = (frame.Width - width) / 2, top = (frame.Height - height) / 2;
        if (_background is null || _background.Width != width || _background.Height != height)
        {
            _background?.Release();
            _background = new Texture(width, height) { Name = "AR camera picture" };
        }
        var src = frame.Bgr;
        var dst = _background.Pixels;
        for (int y = 0, j = 0; y < height; y++)
        {
            for (int i = ((top + y) * frame.Width + left) * 3, end = i + width * 3; i < end; i += 3, j += 4)
            {
                dst[j] = src[i + 2];
                dst[j + 1] = src[i + 1];
                dst[j + 2] = src[i];
                dst[j + 3] = 255;
            }
        }
        _background.MarkChanged();
        if (_camera is null) return;
        _camera.backgroundTexture = _background;
        _camera.fieldOfView = (float)(2 * Math.Atan(height / 2.0 / intrinsics.Fy) * 180 / Math.PI);
    }
}
