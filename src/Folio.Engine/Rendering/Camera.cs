namespace Folio.Engine.Rendering;

using System.Numerics;
using Folio.Engine.Components;
using Folio.Engine.Geometry;
using Folio.Engine.Scene;

/// <summary>
/// A perspective camera looking along its object's +z. Cameras draw in order of <see cref="depth"/>
/// (lowest first) into their <see cref="viewport"/>. The main camera is the enabled camera on an object
/// tagged "MainCamera", or else the enabled camera of lowest depth.
/// </summary>
/// <remarks>
/// Drawing one camera: its viewport is cleared as <see cref="clearMode"/> says, then
/// <see cref="backgroundTexture"/> (when set) is drawn stretched over the whole viewport, then the 3D
/// renderers, nearest in front. A disabled camera, or one on an inactive object, draws nothing.
/// </remarks>
public class Camera : Component
{
    /// <summary>The tag that marks the main camera's object.</summary>
    public const string MainTag = "MainCamera";

    /// <summary>What the viewport is cleared to before this camera draws.</summary>
    public CameraClear clearMode = CameraClear.Colour;

    /// <summary>The colour the viewport is cleared to with <see cref="CameraClear.Colour"/>.</summary>
    public Color backgroundColor = new(0.12f, 0.13f, 0.16f);

    /// <summary>A picture drawn behind everything this camera sees, stretched to its viewport: the camera
    /// picture of the AR camera. Not read from files; whoever owns the picture sets it.</summary>
    [NotSetting] public Resources.Texture? backgroundTexture;

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClip = 0.05f;
    public float farClip = 1000f;
    public float depth;
    /// <summary>Normalised viewport, (0, 0) at the bottom left of the screen.</summary>
    public ViewportRect viewport = ViewportRect.Full;

    /// <summary>Aspect (width over height) of this camera's viewport on the world's screen.</summary>
    public float Aspect
    {
        get
        {
            var s = World.Screen;
            var h = viewport.Height * s.Height;
            return h <= 0 ? 1 : viewport.Width * s.Width / h;
        }
    }

    /// <summary>True when the screen point (pixels, top-left origin) falls in this camera's viewport.</summary>
    public bool ViewportContains(Vector2 screenPoint)
    {
        var s = World.Screen;
        return viewport.Contains(screenPoint.X / s.Width, 1f - screenPoint.Y / s.Height);
    }

    /// <summary>The ray from the camera through a screen point (pixels, top-left origin).</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint)
    {
        var s = World.Screen;
        float vx = (screenPoint.X / s.Width - viewport.X) / viewport.Width;      // 0..1 across the viewport
        float vy = (1f - screenPoint.Y / s.Height - viewport.Y) / viewport.Height; // 0..1 up the viewport
        float tanHalf = MathF.Tan(fieldOfView * 0.5f * Rotations.DegToRad);
        var local = new Vector3((vx * 2 - 1) * tanHalf * Aspect, (vy * 2 - 1) * tanHalf, 1f);
        var dir = Vector3.Normalize(Transform.TransformDirection(local));
        return new Ray(Transform.Position, dir);
    }

    /// <summary>A world point projected to screen pixels (top-left origin); z is the distance along the view axis.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var s = World.Screen;
        var local = Transform.InverseTransformDirection(world - Transform.Position);
        float tanHalf = MathF.Tan(fieldOfView * 0.5f * Rotations.DegToRad);
        float nx = local.X / (local.Z * tanHalf * Aspect), ny = local.Y / (local.Z * tanHalf);
        float vx = viewport.X + (nx + 1) * 0.5f * viewport.Width;
        float vy = viewport.Y + (ny + 1) * 0.5f * viewport.Height;
        return new Vector3(vx * s.Width, (1 - vy) * s.Height, local.Z);
    }

    /// <summary>View matrix (world to camera, row-vector convention) for drawing.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position), out var view);
            return view;
        }
    }

    /// <summary>The scene's main camera: the enabled camera on an active object tagged
    /// <see cref="MainTag"/>, else the enabled camera of lowest depth; none when no camera is enabled.</summary>
    public static Camera? FindMain(World world)
    {
        Camera? lowest = null;
        foreach (var c in world.FindAll<Camera>())
        {
            if (!c.IsActiveAndEnabled) continue;
            if (c.Tag == MainTag) return c;
            if (lowest is null || c.depth < lowest.depth) lowest = c;
        }
        return lowest;
    }

    /// <summary>The viewport in screen pixels, (0, 0) at the top left.</summary>
    public ScreenRect PixelRect
    {
        get
        {
            var s = World.Screen;
            float x0 = Math.Clamp(viewport.X, 0, 1), x1 = Math.Clamp(viewport.X + viewport.Width, 0, 1);
            float y0 = Math.Clamp(viewport.Y, 0, 1), y1 = Math.Clamp(viewport.Y + viewport.Height, 0, 1);
            return new ScreenRect(x0 * s.Width, (1 - y1) * s.Height, (x1 - x0) * s.Width, (y1 - y0) * s.Height);
        }
    }
}
