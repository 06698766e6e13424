namespace Folio.Components.Video;

using System.Globalization;
using Folio.Components.Recognition;
using Folio.Engine.Components;
using Folio.Engine.Input;
using Folio.Engine.Rendering;
using Folio.Engine.Resources;
using Folio.Engine.Scene;
using Folio.Engine.UI;
using Folio.Platform.Device;
using Folio.Platform.Video;

/// <summary>
/// Plays video on page content: clips of the bundle or streamed addresses, on the mesh lying on the page
/// (mesh mode) or into a render texture shown by a raw image (render-texture mode), through the video
/// player facility on the same object. Offers load, play, pause, stop, seek, next and previous and state
/// queries to the video buttons, the video manager, content buttons and authors' event lists, and resumes
/// where it was when a lost page is found again. The playlists and seeking are in
/// <c>MediaPlayerCtrlV2QARN.Playlist.cs</c>, the curtain in <c>MediaPlayerCtrlV2QARN.Curtain.cs</c>.
/// Main thread only; the facility's events arrive on the main thread in a later frame than the call that
/// caused them.
/// </summary>
/// <remarks>
/// <para>State machine (<see cref="playerState"/>): the first setup gives <c>NOT_READY</c>; a play request
/// that reaches the facility gives <c>PLAYING</c>; preparation complete gives <c>READY</c> (then
/// <c>PLAYING</c> at once when the component was waiting for it); the end of the video gives <c>END</c>;
/// pause gives <c>PAUSED</c>, stop and unload <c>STOPPED</c>; a video the facility cannot prepare or play
/// (or that gives no picture in time) gives <c>ERROR</c>, and the playlist goes on to its next entry as at
/// the end of a video (a whole round of entries that fail ends it, with one error saying so).</para>
/// <para>Nothing plays on an inactive object: a play request there is refused with an info line (the
/// restore on enable plays what was playing when the object was hidden).</para>
/// <para>Render-texture mode: the raw image on the object shows the render texture; each new texture
/// is given to it as it is made. A texture that is replaced is discarded and released.</para>
/// <para>Numbers in log lines are written in the invariant culture's shortest round-trip form ("2.5"),
/// flags as "True" and "False".</para>
/// </remarks>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001:Types that own disposable fields should be disposable",
    Justification = "a component's life ends with its destroy call, which releases its render texture")]
public sealed partial class MediaPlayerCtrlV2QARN : Component
{
    public enum VideoPlaybackMode
    {
        VideoClip = 0,
        URL = 1,
    }

    public enum MEDIAPLAYER_STATE
    {
        NOT_READY = 0,
        READY = 1,
        END = 2,
        PLAYING = 3,
        PAUSED = 4,
        STOPPED = 5,
        ERROR = 6,
    }

    private const int ScanSceneBuildIndex = 1;

    // ---- settings: videos ----

    /// <summary>The clip played in <see cref="VideoPlaybackMode.VideoClip"/> mode.</summary>
    public VideoClip? currentVideo;

    /// <summary>The address played in <see cref="VideoPlaybackMode.URL"/> mode.</summary>
    public string currentUrl = "";

    /// <summary>Which source kind and which playlist are active.</summary>
    public VideoPlaybackMode mode = VideoPlaybackMode.URL;

    /// <summary>Playlist of clip mode.</summary>
    public List<VideoClip> videoClips = new();

    /// <summary>Playlist of address mode.</summary>
    public List<string> m_playlist = new();

    // ---- settings ----

    /// <summary>Start playing before the first frame.</summary>
    public bool autoPlay = true;

    /// <summary>Moving to the previous entry restarts the running video instead once 3 s have played.</summary>
    public bool firstFrameOnPrevious = true;

    /// <summary>In mesh mode, keep the mesh hidden while not playing and while the facility is at frame 0.</summary>
    public bool skipFirstFrame = true;

    /// <summary>At the end of a video, go on to the next entry of an address playlist of two or more.</summary>
    public bool autoPlayNextVideos = true;

    /// <summary>Shuffle the address playlist at setup.</summary>
    public bool m_random;

    public bool m_bLoop;

    /// <summary>With <see cref="m_bLoop"/>, loop by a jump to the start 3 frames before the end.</summary>
    public bool loopShort = true;

    /// <summary>Destroy the own scene object 5 frames before the end.</summary>
    public bool destroyOnEndPlayback;

    public bool useCurtain;

    /// <summary>Curtain fade speed in alpha per second (0.1 to 5).</summary>
    [System.ComponentModel.DataAnnotations.Range(0.1, 5.0)]
    public float curtainSpeed = 2f;

    /// <summary>The curtain's material; its shader must draw the colour's alpha as transparency.</summary>
    public Material? curtainMaterial;

    // ---- state ----

    private MEDIAPLAYER_STATE playerState = MEDIAPLAYER_STATE.NOT_READY;
    private VideoPlayer? player;
    private MeshRenderer? playerMesh;
    private RenderTexture? targetRT;
    private float nextSeekCheckTime;
    private float nextSeekTime;
    private int currentVideoIndex;
    private float currentVideoFrame;

    /// <summary>The component's own playing flag.</summary>
    [NotSetting] public bool isPlaying;

    private bool isSetup;
    private bool isMeshRenderer;
    private bool isPreparing;
    private bool wasPlaying;
    private bool seekOnPlay;
    private int failuresInARow;
    private string? lastError;

    /// <summary>The facility this player drives (after setup).</summary>
    internal VideoPlayer? Facility => player;

    internal float SampledPosition => currentVideoFrame;

    internal int CurrentIndex => currentVideoIndex;

    internal bool MeshShown => playerMesh is { Enabled: true };

    internal RenderTexture? RenderTarget => targetRT;

    /// <summary>Why the last entry could not be played (none once one plays).</summary>
    public string? LastError => lastError;

    // ---- engine calls ----

    protected override void OnCreate() => Setup();

    protected override void OnEnable()
    {
        Setup();
        Log.Developer("Video On Enable");
        ResumeCurtain();
        nextSeekCheckTime = World.Time.Time + 0.2f;
        bool playing;
        if (InScanScene)
        {
            var tracking = TrackingManager();
            if (tracking is null) return;
            playing = tracking.GetVideoState(SceneObject);
        }
        else
        {
            playing = wasPlaying;
        }
        Log.Developer("Was Playing");
        if (playing)
        {
            Play();
            seekOnPlay = true;
        }
    }

    protected override void OnDisable()
    {
        Setup();
        Log.Developer("Video On Disable: " + Text(isPlaying));
        if (InScanScene)
        {
            TrackingManager()?.CreateVideoStates(isPlaying, SceneObject);
        }
        else
        {
            wasPlaying = isPlaying;
        }
        Log.Developer("Was Playing: " + Text(wasPlaying));
    }

    protected override void OnStart() => AutoPlay();

    protected override void OnFrame()
    {
        // arrow keys move through the playlist
        if (World.Input.KeyReleased(Key.Left)) Previous();
        else if (World.Input.KeyReleased(Key.Right)) Next();

        var facility = player!;
        float now = World.Time.Time;
        // position sample, kept for the resume after the page was lost
        if (facility.IsPlaying && isPlaying && now > nextSeekCheckTime)
        {
            currentVideoFrame = GetVideoTime();
            nextSeekCheckTime = now + 0.1f;
        }
        // the short loop; a frame count not yet known reads as int.MaxValue, so neither test fires early
        if (m_bLoop && loopShort && facility.IsPlaying && facility.Frame >= unchecked((int)facility.FrameCount - 3)
            && now > nextSeekTime)
        {
            Log.Developer("loop short");
            nextSeekTime = now + 1.0f;
            SeekTo(0f);
        }
        if (destroyOnEndPlayback && isPlaying && facility.Frame >= unchecked((int)facility.FrameCount - 5))
        {
            World.Destroy(SceneObject);
        }
    }

    /// <summary>Frame 0 of a video is never shown, and a paused or stopped video vanishes from the page.</summary>
    protected override void OnAfterFrame()
    {
        if (!skipFirstFrame || !isMeshRenderer || playerMesh is null) return;
        playerMesh.Enabled = isPlaying && player!.Frame > 0;
    }

    protected override void OnDestroy()
    {
        UnSubscribeVideoPlayer();
        targetRT?.Release();
    }

    // ---- public operations ----

    /// <summary>Once-only setup; costs one flag test once done.</summary>
    public void Setup()
    {
        if (isSetup) return;
        playerState = MEDIAPLAYER_STATE.NOT_READY;
        SetupVideoPlayer();
        SetupPlaybackMesh();
        SetupList();
        SetupCurtain();
        SubscribeVideoPlayer();
        isSetup = true;
    }

    /// <summary>The public play request: the first playlist entry when nothing current is set, else the current
    /// entry.</summary>
    public void Play()
    {
        Setup();
        if (mode == VideoPlaybackMode.URL && string.IsNullOrEmpty(currentUrl) && m_playlist.Count > 0)
        {
            currentVideoIndex = 0;
            PlayVideo(m_playlist[0]);
            return;
        }
        // the first clip only when no clip is current, as in address mode: a current clip (a paused one, or
        // one whose page was lost) resumes instead of the list starting over
        if (mode == VideoPlaybackMode.VideoClip && currentVideo is null && videoClips.Count > 0)
        {
            currentVideoIndex = 0;
            PlayVideo(videoClips[0]);
            return;
        }
        PlayVideo();
    }

    /// <summary>Plays the current clip or address.</summary>
    public void PlayVideo()
    {
        Setup();
        if (currentVideo is null && string.IsNullOrEmpty(currentUrl))
        {
            isPlaying = false;
            Log.Error("Current Video is null. Can't play video without first specifiying a current video.");
            return;
        }
        if (!SceneObject.ActiveInHierarchy)
        {
            Log.Info($"{this}: nothing plays on an inactive object; it plays again when shown if it was playing when " +
                "hidden");
            return;
        }
        var facility = player!;
        if (mode == VideoPlaybackMode.URL)
        {
            facility.source = VideoSourceKind.Url;
            facility.url = currentUrl;
        }
        else
        {
            facility.source = VideoSourceKind.Clip;
            facility.clip = currentVideo;
            if (!facility.IsPrepared)
            {
                PrepareVideo();
                return;
            }
        }
        Log.Developer("Video Play");
        facility.Play();
        SetRenderTexture();
        isPlaying = true;
        if (isMeshRenderer && playerMesh is not null) playerMesh.Enabled = true;
        playerState = MEDIAPLAYER_STATE.PLAYING;
    }

    /// <summary>Plays <paramref name="clip"/>. Another clip than the current one starts with no sampled
    /// position: until its first sample, a resume after a loss starts it from its beginning, not at the
    /// position the clip before it had reached.</summary>
    public void PlayVideo(VideoClip clip)
    {
        if (!ReferenceEquals(clip, currentVideo)) currentVideoFrame = 0;
        currentVideo = clip;
        PlayVideo();
        if (useCurtain) FadeOutCurtain();
    }

    /// <summary>Plays the video at the address <paramref name="clip"/>; another address than the current
    /// one starts with no sampled position, as another clip does.</summary>
    public void PlayVideo(string clip)
    {
        if (clip != currentUrl) currentVideoFrame = 0;
        currentUrl = clip;
        PlayVideo();
        if (useCurtain) FadeOutCurtain();
    }

    public void PauseVideo()
    {
        player?.Pause();
        isPlaying = false;
        playerState = MEDIAPLAYER_STATE.PAUSED;
    }

    public void StopVideo()
    {
        player?.Stop();
        isPlaying = false;
        playerState = MEDIAPLAYER_STATE.STOPPED;
    }

    public void Pause()
    {
        Setup();
        PauseVideo();
    }

    public void Stop()
    {
        Setup();
        StopVideo();
    }

    public void UnLoad()
    {
        Setup();
        StopVideo();
    }

    /// <summary>From frame 0 when the facility still plays, else through <see cref="PlayVideo()"/>.</summary>
    public void Replay()
    {
        Setup();
        if (player!.IsPlaying) player.Frame = 0;
        else PlayVideo();
    }

    public MEDIAPLAYER_STATE GetCurrentState()
    {
        Setup();
        return playerState;
    }

    /// <summary>Playing, or else prepared.</summary>
    public bool ready
    {
        get
        {
            Setup();
            return player!.IsPlaying || player.IsPrepared;
        }
    }

    public float GetVideoTime()
    {
        Setup();
        if (isPlaying) return (float)player!.Time;
        Log.Developer("No video playing. no seek pos");
        return 0;
    }

    /// <summary>Seeks to <paramref name="time"/> seconds; at or beyond the end it only says so.</summary>
    public void SeekTo(float time)
    {
        Setup();
        double length = player!.Length;
        if (time >= (float)length)
        {
            Log.Developer("Can't seek to position. " + Text(time) + " | " + Text(length));
            return;
        }
        player.Time = time;
    }

    /// <summary>Makes the render texture the facility draws into in render-texture mode, unless one of this size
    /// exists.</summary>
    public void SetRenderTexture(int width, int height)
    {
        if (isMeshRenderer) return;
        if (targetRT is not null && targetRT.Width == width && targetRT.Height == height) return;
        if (width <= 0 || height <= 0)
        {
            Log.Warning($"{this}: a render texture of {width}x{height} cannot be made; the old one stays");
            return;
        }
        if (targetRT is not null)
        {
            targetRT.Discard();
            targetRT.Release();
        }
        targetRT = new RenderTexture(width, height, 500, ColorFormat.Default) { Name = $"video of {SceneObject.Path}" };
        if (player is not null) player.targetTexture = targetRT;
        if (GetComponent<UiRawImage>() is { } image) image.texture = targetRT;
    }

    /// <summary><see cref="SetRenderTexture(int, int)"/> at the facility's video size.</summary>
    public void SetRenderTexture()
    {
        if (player is null) return;
        SetRenderTexture((int)player.Width, (int)player.Height);
    }

    public void Resize() => Setup();

    public void Interrupt1() => Setup();

    // ---- routines ----

    private bool InScanScene => World.Scenes.ActiveBuildIndex == ScanSceneBuildIndex;

    private TrackingManagerZOLT? TrackingManager()
    {
        var shared = TrackingManagerZOLT.sharedInstance;
        if (shared.IsGone() || shared!.World != World)
        {
            Log.Error($"{this}: there is no TrackingManagerZOLT in the scan scene; the video's playing state is not " +
                "kept");
            return null;
        }
        return shared;
    }

    private void SetupVideoPlayer()
    {
        player = GetComponent<VideoPlayer>() ?? SceneObject.AddComponent<VideoPlayer>();
        player.playOnCreate = false;
    }

    private void SetupPlaybackMesh()
    {
        if (GetComponent<MeshRenderer>() is { } mesh)
        {
            player!.renderMode = VideoOutput.MaterialOverride;
            playerMesh = mesh;
            mesh.Enabled = false;
            isMeshRenderer = true;
        }
        else if (GetComponent<UiRawImage>() is not null)
        {
            player!.renderMode = VideoOutput.RenderTexture;
            isMeshRenderer = false;
            SetRenderTexture(1920, 1080);
        }
    }

    private void SubscribeVideoPlayer()
    {
        player!.PrepareCompleted += PrepareCompleted;
        player.Started += VideoStarted;
        player.LoopPointReached += LoopPointReached;
        player.ErrorReceived += VideoError;
    }

    private void UnSubscribeVideoPlayer()
    {
        if (player is null) return;
        player.PrepareCompleted -= PrepareCompleted;
        player.Started -= VideoStarted;
        player.LoopPointReached -= LoopPointReached;
        player.ErrorReceived -= VideoError;
    }

    private void PrepareVideo()
    {
        Log.Developer("Preparing Video.");
        player!.Prepare();
        isPreparing = true;
    }

    private void PrepareCompleted(VideoPlayer source)
    {
        Log.Developer("Video Ready");
        playerState = MEDIAPLAYER_STATE.READY;
        if (!isPreparing) return;
        isPreparing = false;
        PlayVideo();
        if (seekOnPlay)
        {
            Log.Developer("Video auto-seek");
            SeekTo(currentVideoFrame);
            seekOnPlay = false;
        }
    }

    private void VideoStarted(VideoPlayer source)
    {
        Log.Developer("Video Playing");
        failuresInARow = 0;
        lastError = null;
        if (!seekOnPlay) return;
        Log.Developer("Video auto-seek to " + Text(currentVideoFrame));
        SeekTo(currentVideoFrame);
        seekOnPlay = false;
    }

    private void LoopPointReached(VideoPlayer source)
    {
        bool advances = videoClips.Count > 1 || (m_playlist.Count >= 2 && autoPlayNextVideos);
        if (!advances && m_bLoop && loopShort)
        {
            // the short loop's jump came too late (a main-thread frame outlasted the clip's last frames): a
            // looping clip never finishes, so it goes on from the start as the jump would have. A jump made
            // in this frame, just before the end was handled, was that loop already: one line for it
            float now = World.Time.Time;
            if (now > nextSeekTime)
            {
                Log.Developer("loop short");
                nextSeekTime = now + 1.0f;
            }
            Replay();
            return;
        }
        Log.Developer("Video Finished Playing");
        playerState = MEDIAPLAYER_STATE.END;
        if (useCurtain) FadeInCurtain();
        if (advances) Next();
        else if (m_bLoop) Replay();
    }

    /// <summary>The facility could not prepare or play the entry (it logged why): <c>ERROR</c>, and the
    /// playlist goes on as at the end of a video, unless every entry of it failed in a row.</summary>
    private void VideoError(VideoPlayer source, string reason)
    {
        // the reader sees why the picture stays empty (or why the playlist moved on)
        Notices.Of(World).Show($"The {source.What} cannot be played: {reason}");
        lastError = reason;
        playerState = MEDIAPLAYER_STATE.ERROR;
        isPreparing = false;
        isPlaying = false;
        seekOnPlay = false;
        int count = ActiveCount;
        if (count < 2) return; // the facility said why; there is nothing to go on to
        if (++failuresInARow >= count)
        {
            Log.Error($"{this}: no entry of the playlist could be played ({failuresInARow} failed in a row); the " +
                $"last: {reason}");
            failuresInARow = 0;
            return;
        }
        if (videoClips.Count > 1 || (m_playlist.Count >= 2 && autoPlayNextVideos)) Next();
    }

    private static string Text(bool value) => value ? "True" : "False";

    private static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Text(double value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Text(ulong value) => value.ToString(CultureInfo.InvariantCulture);
}
