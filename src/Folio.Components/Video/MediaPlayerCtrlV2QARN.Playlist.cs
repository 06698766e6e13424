namespace Folio.Components.Video;

using Folio.Engine.Resources;
using Folio.Platform.Video;

/// <summary>
/// The playlists of <see cref="MediaPlayerCtrlV2QARN"/>: their preparation at setup, the autoplay before the
/// first frame, next and previous (also by the arrow keys and at the end of a video), replacing or
/// extending the list at run time, and the seek, position, duration, size, volume and speed operations.
/// </summary>
/// <remarks>
/// The active playlist is <see cref="videoClips"/> in clip mode and <see cref="m_playlist"/> in address
/// mode. Rounded results round halves to the even neighbour (2.5 gives 2). The shuffle draws from the
/// world's random source (<c>World.Random</c>), which tests seed.
/// </remarks>
public sealed partial class MediaPlayerCtrlV2QARN
{
    /// <summary>Trims the address playlist (address mode) and shuffles it when <see cref="m_random"/> is set;
    /// run once, by the first <see cref="Setup"/>.</summary>
    public void SetupList()
    {
        if (mode == VideoPlaybackMode.URL)
            for (int i = 0; i < m_playlist.Count; i++) m_playlist[i] = (m_playlist[i] ?? "").Trim();
        if (m_random)
        {
            // j below i, never i itself: with two or more entries no entry keeps its place
            for (int i = m_playlist.Count - 1; i >= 1; i--)
            {
                int j = World.Random.Range(0, i);
                (m_playlist[i], m_playlist[j]) = (m_playlist[j], m_playlist[i]);
            }
        }
    }

    public void Next()
    {
        Log.Developer("Next Video");
        int count = ActiveCount;
        int index = currentVideoIndex + 1;
        if (index >= count) index = 0;
        currentVideoIndex = index;
        PlayEntry(index);
    }

    /// <summary>The previous entry, or the start of the running video once 3 s of it have played.</summary>
    public void Previous()
    {
        double time = player?.Time ?? 0;
        if (firstFrameOnPrevious && double.IsFinite(time) && Math.Truncate(time) > 2)
        {
            Log.Developer("Restart Video");
            player!.Frame = 0;
            return;
        }
        Log.Developer("Previous Video");
        int count = ActiveCount;
        if (count == 0) return;
        currentVideoIndex = currentVideoIndex == 0 ? count - 1 : currentVideoIndex - 1;
        PlayEntry(currentVideoIndex);
    }

    public void NextVideo()
    {
        Setup();
        Next();
    }

    public void PreviousVideo()
    {
        Setup();
        Previous();
    }

    /// <summary>Makes <paramref name="clips"/> the clip playlist and switches to clip mode.</summary>
    public void SetVideoQueue(VideoClip[] clips)
    {
        mode = VideoPlaybackMode.VideoClip;
        if (player is not null) player.source = VideoSourceKind.Clip;
        videoClips = new List<VideoClip>(clips ?? []);
        currentVideoIndex = 0;
    }

    /// <summary>Makes <paramref name="clips"/> the address playlist and switches to address mode.</summary>
    public void SetVideoQueue(string[] clips)
    {
        mode = VideoPlaybackMode.URL;
        if (player is not null) player.source = VideoSourceKind.Url;
        m_playlist = new List<string>(clips ?? []);
        currentVideoIndex = 0;
    }

    /// <summary>Plays <paramref name="url"/>: as the whole playlist with <paramref name="overrideList"/>,
    /// else found in or appended to the address playlist.</summary>
    public void SetVideo(string url, bool play, bool overrideList)
    {
        Setup();
        if (overrideList)
        {
            SetVideoQueue([url]);
        }
        else
        {
            int found = m_playlist.IndexOf(url);
            if (found >= 0) currentVideoIndex = found;
            else
            {
                m_playlist.Add(url);
                currentVideoIndex = m_playlist.Count - 1;
            }
        }
        if (play) PlayVideo(m_playlist[currentVideoIndex]);
    }

    public void SetVideo(string[] urls, bool play)
    {
        Setup();
        SetVideoQueue(urls);
        if (play && currentVideoIndex < m_playlist.Count) PlayVideo(m_playlist[currentVideoIndex]);
    }

    public void Load(string url)
    {
        Setup();
        SetVideo(url, true, false);
    }

    /// <summary>Seeks to frame <paramref name="frame"/>; at or beyond the frame count it only says so.</summary>
    public void SeekTo(int frame)
    {
        Setup();
        ulong count = player!.FrameCount;
        if (frame < unchecked((int)count))
        {
            player.Frame = frame;
            return;
        }
        Log.Developer("Can't seek to position. " + frame.ToString(System.Globalization.CultureInfo.InvariantCulture) + " | " + Text(count));
    }

    /// <summary>Seeks to a fraction (0 to 1) of the video.</summary>
    public void SetSeekBarValue(float percent)
    {
        Setup();
        percent = Math.Clamp(percent, 0f, 1f);
        float frames = unchecked((int)player!.FrameCount);
        SeekTo((int)MathF.Round(percent * frames, MidpointRounding.ToEven));
    }

    public int GetCurrentSeekPercent()
    {
        Setup();
        ulong count = player!.FrameCount;
        if (count == 0) return 0;
        return (int)MathF.Round((float)player.Frame / count * 100f, MidpointRounding.ToEven);
    }

    public int GetSeekPosition()
    {
        Setup();
        if (isPlaying) return (int)player!.Frame;
        Log.Developer("No video playing. no seek pos");
        return 0;
    }

    /// <summary>Whole seconds (0 before the facility is prepared).</summary>
    public int GetDuration()
    {
        Setup();
        if (!player!.IsPrepared) return 0;
        return (int)MathF.Round((float)player.Length, MidpointRounding.ToEven);
    }

    public float duration()
    {
        Setup();
        return GetDuration();
    }

    public float currentTime()
    {
        Setup();
        return (float)player!.Time;
    }

    public int GetVideoWidth()
    {
        Setup();
        return (int)player!.Width;
    }

    public int GetVideoHeight()
    {
        Setup();
        return (int)player!.Height;
    }

    /// <summary>Volume of audio track 0.</summary>
    public void SetVolume(float volume)
    {
        Setup();
        player!.SetDirectAudioVolume(0, volume);
    }

    /// <summary>Changes the playback speed while playing, when the facility can.</summary>
    public void SetSpeed(float speed)
    {
        Setup();
        if (player!.IsPlaying && player.CanSetPlaybackSpeed) player.PlaybackSpeed = speed;
    }

    public bool m_bAutoPlay => autoPlay;

    // ---- routines ----

    private int ActiveCount => mode == VideoPlaybackMode.VideoClip ? videoClips.Count : m_playlist.Count;

    /// <summary>Before the first frame: the current index of the active playlist (never the current clip or
    /// address).</summary>
    private void AutoPlay()
    {
        if (!autoPlay) return;
        if (videoClips.Count == 0 && m_playlist.Count == 0)
        {
            Log.Developer("No Videos to play");
            return;
        }
        PlayEntry(currentVideoIndex);
    }

    private void PlayEntry(int index)
    {
        if (mode == VideoPlaybackMode.VideoClip)
        {
            if (index >= 0 && index < videoClips.Count) PlayVideo(videoClips[index]);
        }
        else if (index >= 0 && index < m_playlist.Count)
        {
            PlayVideo(m_playlist[index]);
        }
    }
}
