namespace Folio.Bench;

using System.Diagnostics;
using System.Numerics;
using Folio.App.Host;
using Folio.App.Pages;
using Folio.Components.Panorama;
using Folio.Components.Video;
using Folio.Engine;
using Folio.Engine.Rendering;
using Folio.Engine.Resources;
using Folio.Platform.Video;
using Raylib_cs;
using EngineMaterial = Folio.Engine.Resources.Material;

/// <summary>
/// <c>./folio bench render [COUNT]</c>: the host's frame time drawing COUNT (default 2,000) textured mesh
/// renderers, beside a bare raylib loop drawing the same uploaded meshes with the same texture and
/// transforms in the same window, in alternating blocks of frames so both see the same machine. Frames
/// run unthrottled (no frame cap). The bare loop draws both into the window's one sample a pixel and, as
/// the host draws its 3D part, into a framebuffer of four samples resolved into the window; the ratio
/// against the latter is the host's own cost (goal: at most 1.15), against the former what the four
/// samples add (next to nothing on a graphics card, a good part of a frame in a software renderer).
/// Then, in the same window, the panorama: a frame from inside the panorama sphere with its 2048x1024
/// equirectangular video playing against the same frame with the video paused (its last picture stays on
/// the sphere), see <see cref="PanoramaVideo"/>.
/// </summary>
public sealed unsafe class RenderBench : IBench
{
    public string Name => "render";

    public string Summary => "the host drawing COUNT mesh renderers against a bare raylib loop, and the panorama's video";

    private static readonly System.CommandLine.Argument<int> Count = BenchOptions.WholeArgument("COUNT", 2000, "textured mesh renderers drawn");

    public IReadOnlyList<System.CommandLine.Symbol> Options => [Count];

    public int Run(System.CommandLine.ParseResult parse)
    {
        int count = parse.GetValue(Count);
        const int warmup = 60, block = 30, blocks = 20;

        using var host = AppHost.Open(headless: false);
        var world = host.World;
        world.Log.WriteToConsole = false;
        Raylib.SetTargetFPS(0);
        var (cameraObject, models, mesh, texture) = Build(world, count);

        var gpu = new GpuResources();
        var bareMesh = gpu.Mesh(mesh)[0];
        var bareTexture = gpu.Texture(texture, out _);
        var bareMaterial = Raylib.LoadMaterialDefault();
        bareMaterial.Maps[0].Texture = bareTexture;
        var camera = new Camera3D(
            cameraObject.Transform.Position with { Z = -cameraObject.Transform.Position.Z },
            Vector3.Zero, Folio.Engine.Geometry.Axes.Up, cameraObject.GetComponent<Folio.Engine.Rendering.Camera>()!.fieldOfView, CameraProjection.Perspective);
        // the bare loop draws in raylib's own right-handed frame: the same boxes, mirrored in z like the host's view
        var bareTransforms = models.Select(m => Matrix4x4.Transpose(m * Matrix4x4.CreateScale(1, 1, -1))).ToArray();

        var hostTimes = new List<double>();
        var bareTimes = new List<double>();
        var sampledTimes = new List<double>();
        // the host draws its 3D part into a framebuffer of four samples a pixel and resolves it into the
        // window: the bare loop draws so too, for a figure of the host's own cost, and in one sample as well
        using var samples = new Folio.App.Host.MultisampledTarget();
        for (int i = 0; i < warmup; i++) { host.Step(1 / 60f); Bare(camera, bareMesh, bareMaterial, bareTransforms); Bare(camera, bareMesh, bareMaterial, bareTransforms, samples); }
        var clock = new Stopwatch();
        for (int b = 0; b < blocks; b++)
        {
            for (int i = 0; i < block; i++)
            {
                clock.Restart();
                host.Step(1 / 60f);
                hostTimes.Add(clock.Elapsed.TotalMilliseconds);
            }
            for (int i = 0; i < block; i++)
            {
                clock.Restart();
                Bare(camera, bareMesh, bareMaterial, bareTransforms);
                bareTimes.Add(clock.Elapsed.TotalMilliseconds);
            }
            for (int i = 0; i < block; i++)
            {
                clock.Restart();
                Bare(camera, bareMesh, bareMaterial, bareTransforms, samples);
                sampledTimes.Add(clock.Elapsed.TotalMilliseconds);
            }
        }
        gpu.Dispose();

        double hostMs = Report.Median(hostTimes), bareMs = Report.Median(bareTimes), sampledMs = Report.Median(sampledTimes);
        Report.Figure($"render.host_frame_{count}", hostMs, "ms");
        Report.Figure($"render.bare_frame_{count}", bareMs, "ms");
        Report.Figure($"render.bare_four_sample_frame_{count}", sampledMs, "ms");
        Report.Figure("render.host_over_bare", hostMs / sampledMs, "x (against the bare loop drawing in four samples, as the host does)", "<= 1.15");
        Report.Figure("render.host_over_single_sample_bare", hostMs / bareMs, "x (what the four samples cost on top, on this renderer)");

        foreach (var root in world.Roots.ToArray()) world.Destroy(root);
        host.Step(1 / 60f);
        return PanoramaVideo(host);
    }

    // ---- the panorama with its video ----

    /// <summary>
    /// The sample panorama's sphere (scale 10, turned inside out, unlit) around a 70-degree camera, playing the
    /// sample's own 2048x1024 clip, made by ffmpeg from the page's recipe. Frames alternate between phases of
    /// about a second with the video paused and playing; the first frames after each switch are left out, and
    /// each side's figure is its mean frame time (a picture upload lands on one frame in several, which a
    /// median would hide). Reports both and their ratio (goal: at most 1.3), and the pictures shown per second.
    /// </summary>
    private static int PanoramaVideo(AppHost host)
    {
        var world = host.World;
        var content = ContentFolder.Find() ?? throw new InvalidOperationException("no content folder found above the program or the working folder");
        var work = Directory.CreateTempSubdirectory("folio-bench-panorama-").FullName;
        try
        {
            var source = Path.Combine(content, "bundles", "pages", "panorama-square");
            SampleClips.Make(source, work, Path.Combine(work, "cache"), Console.Error.WriteLine);
            var clip = Path.Combine(work, "panorama.mp4");

            var cameraObject = world.CreateObject("Pano Camera");
            var camera = cameraObject.AddComponent<Folio.Engine.Rendering.Camera>();
            camera.fieldOfView = 70;
            camera.nearClip = 0.01f;
            camera.farClip = 20;
            var sphere = world.CreateObject("Sphere");
            sphere.SetActive(false);
            sphere.Transform.LocalScale = new Vector3(10);
            sphere.AddComponent<MeshFilter>().sharedMesh = MeshShapes.Sphere(32, 64);
            sphere.AddComponent<MeshRenderer>().sharedMaterial = new EngineMaterial { Name = "sky", unlit = true };
            sphere.AddComponent<ReverseNormalsZOLT>();
            var player = sphere.AddComponent<MediaPlayerCtrlV2QARN>();
            player.mode = MediaPlayerCtrlV2QARN.VideoPlaybackMode.VideoClip;
            player.videoClips = [new VideoClip(clip) { Name = "panorama.mp4" }];
            player.autoPlay = false;
            player.m_bLoop = true;
            player.skipFirstFrame = false;
            sphere.SetActive(true);
            var facility = sphere.GetComponent<VideoPlayer>()!;

            player.Play();
            var wait = Stopwatch.StartNew();
            while (facility.PicturesShown < 3)
            {
                if (wait.Elapsed.TotalSeconds > 15)
                {
                    Console.Error.WriteLine("render: the panorama's video did not start within 15 s");
                    return 1;
                }
                host.Step(1 / 60f);
            }

            const int phases = 6;
            const double phaseSeconds = 1.0, settleSeconds = 0.15;
            var still = new List<double>();
            var playing = new List<double>();
            long pictures = 0, dropped = 0;
            double playingSeconds = 0;
            var clock = new Stopwatch();
            for (int p = 0; p < 2 * phases; p++)
            {
                bool video = p % 2 == 1;
                if (video) player.Play();
                else player.Pause();
                var into = video ? playing : still;
                long shownBefore = facility.PicturesShown, droppedBefore = facility.PicturesDropped;
                var phase = Stopwatch.StartNew();
                while (phase.Elapsed.TotalSeconds < phaseSeconds)
                {
                    clock.Restart();
                    host.Step(1 / 60f);
                    if (phase.Elapsed.TotalSeconds >= settleSeconds) into.Add(clock.Elapsed.TotalMilliseconds);
                }
                if (video)
                {
                    pictures += facility.PicturesShown - shownBefore;
                    dropped += facility.PicturesDropped - droppedBefore;
                    playingSeconds += phase.Elapsed.TotalSeconds;
                }
            }

            double stillMs = still.Average(), videoMs = playing.Average();
            Report.Figure("render.panorama_frame_still", stillMs, "ms");
            Report.Figure("render.panorama_frame_video", videoMs, "ms");
            Report.Figure("render.panorama_video_ratio", videoMs / stillMs, "x", "<= 1.3");
            Report.Figure("render.panorama_video_pictures", pictures / playingSeconds, "per s");
            Report.Figure("render.panorama_video_dropped", dropped / playingSeconds, "per s");
            return 0;
        }
        finally
        {
            foreach (var root in world.Roots.ToArray()) world.Destroy(root);
            host.Step(1 / 60f);
            Directory.Delete(work, recursive: true);
        }
    }

    private static void Bare(Camera3D camera, Raylib_cs.Mesh mesh, Raylib_cs.Material material, Matrix4x4[] transforms, Folio.App.Host.MultisampledTarget? samples = null)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        var sampled = samples is not null && samples.Begin(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Raylib.BeginMode3D(camera);
        Rlgl.SetCullFace(0); // the mirrored boxes wind like the host's: keep the same faces
        for (int i = 0; i < transforms.Length; i++) Raylib.DrawMesh(mesh, material, transforms[i]);
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        if (sampled) samples!.End();
        Raylib.EndDrawing();
    }

    /// <summary>A camera looking at the origin over a square grid of <paramref name="count"/> textured, unlit cubes.</summary>
    private static (Folio.Engine.Scene.SceneObject Camera, Matrix4x4[] Models, Folio.Engine.Resources.Mesh Mesh, Texture Texture) Build(World world, int count)
    {
        var cameraObject = world.CreateObject("Camera");
        cameraObject.AddComponent<Folio.Engine.Rendering.Camera>();
        cameraObject.Transform.Position = new Vector3(0, 40, -60);
        cameraObject.Transform.LookAt(Vector3.Zero);
        var texture = new Texture(64, 64) { Name = "grid" };
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                int i = (y * 64 + x) * 4;
                bool on = ((x / 8) + (y / 8)) % 2 == 0;
                texture.Pixels[i] = on ? (byte)230 : (byte)60;
                texture.Pixels[i + 1] = on ? (byte)200 : (byte)90;
                texture.Pixels[i + 2] = on ? (byte)150 : (byte)160;
                texture.Pixels[i + 3] = 255;
            }
        var material = new EngineMaterial { Name = "grid", mainTexture = texture, unlit = true };
        var mesh = world.BuiltIn.Mesh(PrimitiveShape.Cube);
        int side = (int)Math.Ceiling(Math.Sqrt(count));
        var models = new Matrix4x4[count];
        for (int k = 0; k < count; k++)
        {
            var obj = world.CreateObject($"Box {k}");
            obj.Transform.LocalPosition = new Vector3((k % side - side / 2f) * 1.5f, 0, (k / side - side / 2f) * 1.5f);
            obj.AddComponent<MeshFilter>().sharedMesh = mesh;
            obj.AddComponent<MeshRenderer>().sharedMaterial = material;
            models[k] = obj.Transform.LocalToWorld;
        }
        return (cameraObject, models, mesh, texture);
    }
}
