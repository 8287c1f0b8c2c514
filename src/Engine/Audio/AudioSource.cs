using System.Numerics;

namespace EntryTeam.Engine;

public enum AudioRolloffMode { Logarithmic, Linear, Custom }

/// <summary>
/// Plays clips from a point in the world. <see cref="Play"/> runs the source's own clip (one at a time);
/// <see cref="PlayOneShot"/> adds independent voices that overlap. Volume, pitch and position are read live
/// by the mixer, so changing them affects voices already playing.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    public float volume = 1f;
    public float pitch = 1f;
    public bool loop;
    public bool mute;
    public bool playOnAwake = true;
    /// <summary>0 plays flat (2D), 1 fully positioned (3D).</summary>
    public float spatialBlend;
    /// <summary>Left/right balance of the flat part, −1 to 1.</summary>
    public float panStereo;
    public float minDistance = 1f;
    public float maxDistance = 500f;
    public AudioRolloffMode rolloffMode = AudioRolloffMode.Logarithmic;
    /// <summary>Gain over distance / maxDistance (0 to 1) when <see cref="rolloffMode"/> is Custom.</summary>
    public AnimationCurve? customRolloffCurve;

    internal int voiceCount;
    internal bool paused;
    private float pendingTime;

    private AudioMixer Mixer => AudioMixer.Of(World);

    protected internal override void OnEnable()
    {
        if (playOnAwake && clip != null) Play();
    }

    protected internal override void OnDisable()
    {
        // A switched-off source falls silent, one-shots included.
        if (voiceCount > 0) Mixer.StopSource(this);
        paused = false;
    }

    internal override void ResetAfterClone()
    {
        voiceCount = 0;
        paused = false;
        pendingTime = 0f;
    }

    /// <summary>True while any voice of this source plays (its clip or a one-shot) and it is not paused.</summary>
    public bool isPlaying => voiceCount > 0 && !paused;

    /// <summary>Playback position of the source's own clip in seconds.</summary>
    public float time
    {
        get => voiceCount > 0 && Mixer.TryGetMainPosition(this, out double seconds) ? (float)seconds : pendingTime;
        set
        {
            float t = float.IsFinite(value) ? MathF.Max(0f, value) : 0f;
            if (voiceCount == 0 || !Mixer.SeekMain(this, t)) pendingTime = t;
        }
    }

    /// <summary>Plays <see cref="clip"/> from the start (or from a <see cref="time"/> set beforehand), replacing the previous play.</summary>
    public void Play()
    {
        if (!CanPlay("Play")) return;
        if (clip == null) { World.Log.Once(LogLevel.Debug, "audio-noclip:" + name, $"AudioSource on '{name}': Play without a clip"); return; }
        paused = false;
        float start = pendingTime;
        pendingTime = 0f;
        Mixer.StartVoice(this, clip, 1f, oneShot: false, start);
    }

    /// <summary>Plays a clip once over whatever this source already plays, at volume × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? oneShotClip, float volumeScale = 1f)
    {
        if (!CanPlay("PlayOneShot")) return;
        if (oneShotClip == null) { World.Log.Once(LogLevel.Debug, "audio-nullshot:" + name, $"AudioSource on '{name}': PlayOneShot with no clip"); return; }
        paused = false;
        Mixer.StartVoice(this, oneShotClip, float.IsFinite(volumeScale) ? MathF.Max(0f, volumeScale) : 0f, oneShot: true, 0f);
    }

    /// <summary>Stops every voice of this source, one-shots included.</summary>
    public void Stop()
    {
        paused = false;
        pendingTime = 0f;
        if (voiceCount > 0) Mixer.StopSource(this);
    }

    public void Pause() { if (voiceCount > 0) paused = true; }
    public void UnPause() => paused = false;

    private bool CanPlay(string what)
    {
        if (isActiveAndEnabled) return true;
        World.Log.Once(LogLevel.Debug, "audio-disabled:" + InstanceId, $"AudioSource on '{name}': {what} on a disabled source is ignored");
        return false;
    }

    /// <summary>Plays a clip once at a world position from a temporary positioned source.</summary>
    public static void PlayClipAtPoint(AudioClip clip, Vector3 position, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var go = new GameObject("One shot audio");
        go.transform.position = position;
        var s = go.AddComponent<AudioSource>();
        s.spatialBlend = 1f;
        s.PlayOneShot(clip, volume);
        float scale = MathF.Max(0.01f, Time.timeScale);
        EngineObject.Destroy(go, clip.length * scale + 0.05f);
    }

    /// <summary>Gain for a listener at <paramref name="distance"/> (the distance part only).</summary>
    public float DistanceGain(float distance)
    {
        float max = MathF.Max(maxDistance, 1e-3f);
        float min = Math.Clamp(minDistance, 1e-3f, max);
        if (!(distance < max)) return 0f;
        switch (rolloffMode)
        {
            case AudioRolloffMode.Linear:
                return distance <= min ? 1f : 1f - (distance - min) / MathF.Max(max - min, 1e-3f);
            case AudioRolloffMode.Custom:
                return customRolloffCurve == null ? 1f : Mathf.Clamp01(customRolloffCurve.Evaluate(distance / max));
            default:
                {
                    float g = distance <= min ? 1f : min / distance;
                    // Fade out over the last tenth of the range so leaving it does not click.
                    float fadeStart = 0.9f * max;
                    if (distance > fadeStart) g *= (max - distance) / (max - fadeStart);
                    return g;
                }
        }
    }
}

/// <summary>The ears of the world (usually on the camera). The first enabled one is used.</summary>
public sealed class AudioListener : Behaviour
{
    protected internal override void OnEnable() => AudioMixer.Of(World).AddListener(this);
    protected internal override void OnDisable() => AudioMixer.Of(World).RemoveListener(this);

    /// <summary>Master volume of the current world's mixer.</summary>
    public static float volume { get => AudioMixer.Of(World.Current).Volume; set => AudioMixer.Of(World.Current).Volume = value; }
    /// <summary>Pauses every voice of the current world.</summary>
    public static bool pause { get => AudioMixer.Of(World.Current).Paused; set => AudioMixer.Of(World.Current).Paused = value; }
}
