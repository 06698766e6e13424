namespace Folio.App.Host;

using System.Numerics;
using Folio.Engine;
using Folio.Engine.Effects;
using Folio.Engine.Rendering;
using Folio.Engine.Scene;
using Folio.Engine.UI;
using Raylib_cs;
using EngineMaterial = Folio.Engine.Resources.Material;

/// <summary>
/// Draws the 3D part of a frame: every enabled camera by depth (lowest first) into its viewport, each
/// clearing it, laying its background picture over it and drawing the scene's renderers. Within a camera,
/// renderers go by sorting layer, then sorting order; within those, opaque surfaces first and transparent
/// ones (colour alpha below 1, or a texture with transparent pixels, sprites, text and particles) after,
/// farthest first, without writing depth. Main thread only.
/// </summary>
internal sealed unsafe class SceneDrawer : IDisposable
{
    private const int CullFront = 0, CullBack = 1;
    private static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.45f));
    private readonly GpuResources _gpu;
    private readonly TextImages _text;
    private readonly Material _unlit;
    private readonly Material _lit;
    private readonly Texture2D _white;
    private readonly List<Renderer> _renderers = new();
    private readonly List<Camera> _cameras = new();
    private DrawItem[] _items = new DrawItem[256];
    private int _count;
    private bool _depthMaskOff;
    private (Vector3 Eye, Vector3 Forward, float PixelsAtOneMetre) _view; // the camera being drawn, for text sizing

    /// <summary>
    /// Lower key first; on equal keys the larger distance first, so that transparent surfaces blend
    /// over what lies behind them.
    /// </summary>
    private static readonly Comparer<DrawItem> Order = Comparer<DrawItem>.Create(static (a, b) =>
        a.Key != b.Key ? a.Key.CompareTo(b.Key) : b.Distance.CompareTo(a.Distance));

    /// <summary>
    /// One submesh of a mesh, or a whole sprite, text or particle emitter; for those last three
    /// Mesh and Material stay null.
    /// </summary>
    private struct DrawItem
    {
        public Renderer Renderer;
        public Folio.Engine.Resources.Mesh? Mesh;
        public int Part;
        public EngineMaterial? Material;
        public Texture2D Texture;
        public long Key;          // layer, order, queue
        /// <summary>
        /// Squared, which orders the same as the true distance without a square root; 0 for opaque
        /// items.
        /// </summary>
        public float Distance;
    }

    /// <summary>
    /// Needs the window to be open already, since it loads a shader and a texture onto the card.
    /// </summary>
    public SceneDrawer(GpuResources gpu, TextImages text)
    {
        _gpu = gpu;
        _text = text;
        _unlit = Raylib.LoadMaterialDefault();
        _lit = Raylib.LoadMaterialDefault();
        var shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _lit.Shader = shader;
        // A local copy, because the address of a static field cannot be taken without pinning it.
        var light = LightDirection;
        // A surface turned away from the light keeps 45% of its colour; one facing it gets 0.45 +
        // 0.55 * 1, the full colour.
        float ambient = 0.45f;
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lightDirection"), &light, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "ambient"), &ambient, ShaderUniformDataType.Float);
        var whiteImage = Raylib.GenImageColor(1, 1, Color.White);
        _white = Raylib.LoadTextureFromImage(whiteImage);
        Raylib.UnloadImage(whiteImage);
    }

    /// <summary>The cameras the last <see cref="Draw"/> drew, lowest depth first.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>Draws every camera of <paramref name="world"/>; the screen is <paramref name="renderWidth"/> by
    /// <paramref name="renderHeight"/> card pixels. With <paramref name="shown"/> (screen pixels from the top,
    /// the only rows not covered over by something opaque drawn later) nothing is drawn outside those rows.</summary>
    public void Draw(World world, int renderWidth, int renderHeight, (float Top, float Bottom)? shown = null)
    {
        _cameras.Clear();
        _renderers.Clear();
        foreach (var root in world.Roots) Collect(root);
        if (_cameras.Count == 0) return;
        _cameras.Sort(static (a, b) => a.depth.CompareTo(b.depth));

        // Shapes still queued must be drawn under the matrices they were queued with, before the
        // cameras replace those.
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelview = Rlgl.GetMatrixModelview();
        // Card pixels per screen pixel: an 800 wide screen rendered at 1600 gives 2. The floor of
        // 1 avoids dividing by zero.
        float sx = renderWidth / (float)Math.Max(1, world.Screen.Width), sy = renderHeight / (float)Math.Max(1, world.Screen.Height);
        foreach (var camera in _cameras)
        {
            var r = camera.PixelRect;
            int x = (int)MathF.Round(r.X * sx), w = (int)MathF.Round(r.Width * sx);
            // Turns a distance from the top into the card's distance from the bottom: with 1000
            // rows at scale 1, a rectangle at Y 0 that is 400 high starts at row 600.
            int h = (int)MathF.Round(r.Height * sy), y = renderHeight - (int)MathF.Round(r.Y * sy) - h;
            if (w <= 0 || h <= 0) continue;
            var scissor = (Y: y, H: h);
            if (shown is { } rows)
            {
                // card rows count from the bottom
                int top = Math.Max(y, renderHeight - (int)MathF.Round(rows.Bottom * sy));
                // With 1000 rows, showing 100 to 300 from the top keeps card rows 700 to 900, so
                // the scissor is (700, 200). A camera wholly outside them is skipped.
                int bottom = Math.Min(y + h, renderHeight - (int)MathF.Round(rows.Top * sy));
                if (bottom <= top) continue;
                scissor = (top, bottom - top);
            }
            // The viewport stays whole and only the scissor is narrowed, so hiding rows does not
            // rescale the picture.
            DrawCamera(camera, x, y, w, h, scissor.Y, scissor.H);
        }
        Rlgl.Viewport(0, 0, renderWidth, renderHeight);
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelview);
    }

    /// <summary>
    /// Depth first, parents before children. An inactive object ends the walk there, leaving out
    /// its whole subtree.
    /// </summary>
    private void Collect(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy) return;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++) // index loops: no enumerator per object per frame
        {
            var c = components[i];
            // UI graphics are renderers as well, but OverlayDrawer draws them.
            if (c is Renderer r and not UiGraphic && r.IsVisible) _renderers.Add(r);
            else if (c is Camera camera && camera.IsActiveAndEnabled) _cameras.Add(camera);
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].SceneObject);
    }

    private void DrawCamera(Camera camera, int x, int y, int w, int h, int scissorY, int scissorH)
    {
        Rlgl.Viewport(x, y, w, h);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, scissorY, w, scissorH);
        switch (camera.clearMode)
        {
            case CameraClear.Colour:
                Raylib.ClearBackground(RaylibValues.Colour(camera.backgroundColor));
                break;
            case CameraClear.DepthOnly:
                Gl.ClearDepth();
                break;
        }
        if (camera.backgroundTexture is { IsReleased: false } picture)
        {
            var tex = _gpu.Texture(picture, out _);
            Rlgl.SetMatrixProjection(RaylibValues.Ortho(w, h));
            Rlgl.SetMatrixModelView(Matrix4x4.Identity);
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(0, 0, w, h), Vector2.Zero, 0, Color.White);
            Rlgl.DrawRenderBatchActive();
        }

        var view = camera.ViewMatrix * RaylibValues.MirrorZ;
        // authored values a projection cannot take (no depth range, a flat or full field) are kept in reach
        float near = Math.Max(camera.nearClip, 1e-4f), far = Math.Max(camera.farClip, near * 1.001f);
        float fov = Math.Clamp(camera.fieldOfView, 0.1f, 179f);
        _view = (camera.Transform.Position, camera.Transform.Forward, h / (2 * MathF.Tan(fov * 0.5f * MathF.PI / 180)));
        Rlgl.SetMatrixProjection(RaylibValues.Perspective(fov, w / (float)h, near, far));
        Rlgl.SetMatrixModelView(RaylibValues.ToRaylib(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        _depthMaskOff = false;
        // engine front faces wind clockwise on the screen (the z mirror keeps left and right), which the
        // card counts as back faces: cull its "front" ones instead
        Rlgl.SetCullFace(CullFront);
        Gather(camera.Transform.Position);
        for (int i = 0; i < _count; i++) DrawOne(ref _items[i], camera);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.DisableScissorTest();
    }

    private void Gather(Vector3 eye)
    {
        _count = 0;
        foreach (var r in _renderers)
        {
            switch (r)
            {
                case MeshRenderer mr:
                    var mesh = mr.Filter?.sharedMesh;
                    if (mesh is null || mesh.IsReleased) continue;
                    // Worked out at the first transparent submesh and shared by the rest; a fully
                    // opaque mesh never pays for it.
                    float? distance = null;
                    for (int p = 0; p < mesh.SubMeshes.Count; p++)
                    {
                        var m = mr.MaterialFor(mesh, p);
                        // The margin absorbs float rounding near 1, while an alpha of 254/255
                        // (about 0.996) still counts as transparent.
                        bool transparent = m.color.A < 0.999f;
                        var tex = _white;
                        if (m.mainTexture is { IsReleased: false } t)
                        {
                            tex = _gpu.Texture(t, out var alpha);
                            transparent |= alpha;
                        }
                        if (transparent) distance ??= Vector3.DistanceSquared(eye, mr.Transform.TransformPoint(mesh.Centre));
                        Add(r, mesh, p, transparent, distance ?? 0);
                        // Indexed after Add, which may have replaced the array with a larger one.
                        _items[_count - 1].Material = m;
                        _items[_count - 1].Texture = tex;
                    }
                    break;
                case SpriteRenderer { sprite: not null }:
                case TextMesh:
                case ParticleEmitter { ParticleCount: > 0 }:
                    // Always in the transparent queue, measured from the object's origin.
                    Add(r, null, 0, true, Vector3.DistanceSquared(eye, r.Transform.Position));
                    break;
            }
        }
        // Sorts only if a neighbouring pair is out of order; a list already in order costs one
        // pass and keeps the order it was gathered in.
        for (int i = 1; i < _count; i++)
            if (Order.Compare(_items[i - 1], _items[i]) > 0) { Array.Sort(_items, 0, _count, Order); break; }
    }

    private void Add(Renderer r, Folio.Engine.Resources.Mesh? mesh, int part, bool transparent, float distance)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        // Layer from bit 40 up, order in the bits below, transparency in bit 0, so layer outranks
        // order and order outranks transparency: a transparent item of order -1 draws before an
        // opaque one of order 0. Adding 2^30 keeps negative orders from spoiling the higher bits;
        // it holds for orders from -2^30 to just below 2^30.
        long key = ((long)r.SortingLayerIndex << 40) | ((long)(r.sortingOrder + (1 << 30)) << 1) | (transparent ? 1L : 0L);
        // opaque items need no depth order; a distance of 0 keeps their sort cheap and stable
        _items[_count++] = new DrawItem { Renderer = r, Mesh = mesh, Part = part, Texture = _white, Key = key, Distance = transparent ? distance : 0 };
    }

    private void DrawOne(ref DrawItem item, Camera camera)
    {
        bool transparent = (item.Key & 1) != 0;
        // Can switch without a flush: meshes are drawn at once, and the quad and particle methods
        // empty the batch before they return.
        if (transparent != _depthMaskOff)
        {
            if (transparent) Rlgl.DisableDepthMask(); else Rlgl.EnableDepthMask();
            _depthMaskOff = transparent;
        }
        switch (item.Renderer)
        {
            case MeshRenderer mr: DrawMeshPart(mr, ref item); break;
            case SpriteRenderer sr: DrawSprite(sr); break;
            case TextMesh tm: DrawText(tm); break;
            case ParticleEmitter pe: DrawParticles(pe, camera); break;
        }
    }

    private void DrawMeshPart(MeshRenderer mr, ref DrawItem item)
    {
        // One card mesh per submesh, indexed by the part number Gather stored.
        var parts = _gpu.Mesh(item.Mesh!);
        var m = item.Material!;
        var material = m.unlit ? _unlit : _lit;
        // The local is a struct copy, but Maps is a pointer, so this writes into the shared
        // material.
        material.Maps[0].Texture = item.Texture;
        material.Maps[0].Color = RaylibValues.Colour(m.color);
        var model = mr.Transform.LocalToWorld;
        // Scale (-1, 1, 1) has a negative determinant and flips the faces; (-1, -1, 1) does not.
        bool mirrored = model.GetDeterminant() < 0;
        if (mirrored) Rlgl.SetCullFace(CullBack); // a negative scale turns the winding round
        Raylib.DrawMesh(parts[item.Part], material, RaylibValues.ToRaylib(model));
        if (mirrored) Rlgl.SetCullFace(CullFront);
    }

    private void DrawSprite(SpriteRenderer sr)
    {
        var sprite = sr.sprite!;
        if (sprite.Texture.IsReleased) return;
        var tex = _gpu.Texture(sprite.Texture, out _);
        var size = sprite.WorldSize;
        // Puts the pivot, a fraction of the size, at the object's origin: a 2 by 1 sprite with
        // pivot (0.5, 0) runs from x -1 to 1 and y 0 to 1.
        float x0 = -sprite.Pivot.X * size.X, y0 = -sprite.Pivot.Y * size.Y;
        float u0 = sprite.Rect.X / tex.Width, u1 = (sprite.Rect.X + sprite.Rect.Width) / tex.Width;
        float v0 = sprite.Rect.Y / tex.Height, v1 = (sprite.Rect.Y + sprite.Rect.Height) / tex.Height; // v0 is the top row
        // Flipping swaps texture coordinates and not corners, so the sprite stays in place around
        // its pivot.
        if (sr.flipX) (u0, u1) = (u1, u0);
        if (sr.flipY) (v0, v1) = (v1, v0);
        Quad(sr.Transform.LocalToWorld, tex, RaylibValues.Colour(sr.color), x0, y0, x0 + size.X, y0 + size.Y, u0, v0, u1, v1);
    }

    private void DrawText(TextMesh tm)
    {
        if (string.IsNullOrEmpty(tm.text)) return;
        int col = (int)tm.anchor % 3, row = (int)tm.anchor / 3;
        var model = tm.Transform.LocalToWorld;
        var (tex, lines) = _text.For(tm.text, ShownFontSize(tm, model), col);
        float height = tm.characterSize * lines, width = height * tex.Width / tex.Height;
        float x0 = -width * col * 0.5f, y1 = height * row * 0.5f; // upper anchors hang the text below the origin
        Quad(model, tex, RaylibValues.Colour(tm.color), x0, y1 - height, x0 + width, y1, 0, 0, 1, 1);
    }

    /// <summary>The pixel size to rasterise <paramref name="tm"/> at so that its picture has about as many
    /// pixels as it covers on the screen, seen face on from the camera being drawn: text rasterised larger
    /// and shrunk by the card loses strokes, text rasterised smaller is blurred. The text's own
    /// <c>fontSize</c> is used when it lies behind the camera.</summary>
    private int ShownFontSize(TextMesh tm, Matrix4x4 model)
    {
        float depth = Vector3.Dot(model.Translation - _view.Eye, _view.Forward);
        if (depth <= 1e-4f) return tm.fontSize;
        float lineWorld = tm.characterSize * new Vector3(model.M21, model.M22, model.M23).Length();
        float linePixels = lineWorld * _view.PixelsAtOneMetre / depth;
        return TextImages.RasterSize(linePixels / TextImages.LineHeight);
    }

    /// <summary>A textured rectangle in the local x-y plane from (x0, y0) to (x1, y1), facing -z; v0 is the picture's top.</summary>
    private static void Quad(Matrix4x4 model, Texture2D tex, Color tint, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1)
    {
        // The corners are moved into the world here, since the current modelview holds only the
        // camera's view.
        var a = Vector3.Transform(new Vector3(x0, y0, 0), model);
        var b = Vector3.Transform(new Vector3(x1, y0, 0), model);
        var c = Vector3.Transform(new Vector3(x1, y1, 0), model);
        var d = Vector3.Transform(new Vector3(x0, y1, 0), model);
        // Makes the quad visible from both sides. Vertices are only queued until the flush, so
        // that must come before culling is turned on again.
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(d.X, d.Y, d.Z);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawParticles(ParticleEmitter pe, Camera camera)
    {
        // The camera's own axes span each square, so particles face the viewer however the emitter
        // is turned.
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(_white.Id);
        Rlgl.Begin(DrawMode.Quads);
        // Drawn in list order within one batch; only the emitter as a whole is sorted by distance.
        foreach (var p in pe.Particles)
        {
            var c = RaylibValues.Colour(p.ColourBetween(pe.startColor, pe.endColor));
            var r = right * (p.Size * 0.5f);
            var u = up * (p.Size * 0.5f);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Vertex(p.Position - r - u); Vertex(p.Position + r - u); Vertex(p.Position + r + u); Vertex(p.Position - r + u);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Vertex(Vector3 v)
    {
        // Any point will do, because the white texture is a single pixel.
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    /// <summary>
    /// The GpuResources and TextImages passed in belong to the caller, which disposes of them
    /// itself.
    /// </summary>
    public void Dispose()
    {
        Raylib.UnloadShader(_lit.Shader);
        Raylib.UnloadTexture(_white);
    }
}
