using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Platform.Audio;

/// <summary>
/// Plays a clip: looping or once, with volume and pitch, plus overlapping one-shots. The state
/// (playing, position) is kept in game time whether or not a sound device exists, so the game
/// behaves the same headless; the <see cref="AudioModule"/> makes it audible when it can.
/// </summary>
public sealed class AudioSource : Behaviour
{
    internal static readonly ComponentRegistry<AudioSource> Registry = new();

    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _playing;
    private float _position;
    private List<(AudioClip Clip, float Volume)> _oneShots = [];

    public AudioClip? Clip { get; set; }

    public float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _volume;
    }

    /// <summary>Playback speed and pitch together (0.05 to 4).</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsFinite(value) ? Math.Clamp(value, 0.05f, 4f) : _pitch;
    }

    public bool Loop { get; set; }

    /// <summary>Start playing when the component is enabled.</summary>
    public bool PlayOnAwake { get; set; }

    public bool Mute { get; set; }

    /// <summary>Whether the clip is playing (a non-looping clip stops by itself at its end).</summary>
    public bool IsPlaying => _playing;

    /// <summary>Seconds into the clip.</summary>
    public float Time
    {
        get => _position;
        set => _position = Clip is { } clip && float.IsFinite(value) ? Math.Clamp(value, 0f, clip.Length) : 0f;
    }

    /// <summary>Moves every time Play starts the clip from the beginning; the backend restarts its voice then.</summary>
    internal int PlayGeneration { get; private set; }

    /// <summary>One-shots asked for since the backend last looked.</summary>
    internal List<(AudioClip Clip, float Volume)> PendingOneShots => _oneShots;

    public void Play()
    {
        if (Clip is null)
        {
            return;
        }

        _playing = true;
        _position = 0f;
        PlayGeneration++;
    }

    public void Stop()
    {
        _playing = false;
        _position = 0f;
    }

    public void Pause() => _playing = false;

    public void UnPause() => _playing = Clip is not null;

    /// <summary>Plays a clip once over whatever this source is playing, at this source's volume times the scale.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || clip.SampleCount == 0 || !IsActiveAndEnabled)
        {
            return;
        }

        if (PendingOneShots.Count < 16)
        {
            PendingOneShots.Add((clip, Math.Clamp(float.IsFinite(volumeScale) ? volumeScale : 0f, 0f, 1f)));
        }
    }

    protected internal override void OnEnable()
    {
        Registry.Add(this);
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected internal override void OnDisable()
    {
        Registry.Remove(this);
        Stop();
        PendingOneShots.Clear();
    }

    /// <summary>Advances the play position by one frame of game time; a finished clip stops.</summary>
    internal void Advance(float deltaTime)
    {
        if (!_playing || Clip is not { } clip)
        {
            return;
        }

        if (clip.Length <= 0f)
        {
            _playing = false;
            return;
        }

        _position += deltaTime * _pitch;
        if (_position < clip.Length)
        {
            return;
        }

        if (Loop)
        {
            _position %= clip.Length;
        }
        else
        {
            _playing = false;
            _position = 0f;
        }
    }

    protected internal override void Update() => Advance(AudioListener.Pause ? 0f : Engine.Time.UnscaledDeltaTime);

    protected internal override void OnCloned()
    {
        base.OnCloned();
        _playing = false;
        _position = 0f;
        _oneShots = [];
    }
}
