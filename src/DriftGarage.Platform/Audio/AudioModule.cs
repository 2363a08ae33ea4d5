/*
 * Turns the state kept by the audio sources into calls on raylib, once a frame. Open must succeed
 * before anything sounds; Render then sets the master volume, starts queued one-shots, feeds a
 * StreamVoice for each playing source and unloads the voices no longer wanted. Control runs one
 * way: the module reads the sources and empties their one-shot queues, but does not move their
 * play position. Sounds loaded for one-shots are cached per clip and released in Shutdown, after
 * the aliases that share their samples.
 */
using System.Runtime.CompilerServices;
using DriftGarage.Platform.Engine;
using Raylib_cs;

namespace DriftGarage.Platform.Audio;

/// <summary>
/// Makes the <see cref="AudioSource"/>s audible through raylib's audio device. Without a device
/// the module stays silent and the sources keep their state. Master volume follows
/// <see cref="AudioListener.Volume"/>, and <see cref="AudioListener.Pause"/> silences everything.
/// Looping sources stream their clip (seamless loops, live pitch and volume); one-shots and
/// single plays use sound copies from a small pool.
/// </summary>
public sealed class AudioModule : IEngineModule
{
    /// <summary>
    /// Samples handed over per refill, about 46 ms at 44100 Hz. It is also the buffer size given to
    /// raylib in Open, so one full chunk fills one stream buffer.
    /// </summary>
    private const int StreamFrames = 2048;
    private const int OneShotVoices = 12;

    /// <summary>
    /// Finds the sound already loaded for a clip. Keys are compared by reference and held weakly,
    /// so the cache does not keep a clip alive.
    /// </summary>
    private readonly ConditionalWeakTable<AudioClip, SoundHolder> _sounds = new();
    /// <summary>
    /// Holds the same holders strongly, so Shutdown can unload each sound even when its clip has
    /// been collected.
    /// </summary>
    private readonly List<SoundHolder> _loadedSounds = [];
    private readonly Dictionary<AudioSource, StreamVoice> _streams = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> _finished = [];
    /// <summary>
    /// A ring of sound aliases. A FrameCount of 0 marks a slot that holds none.
    /// </summary>
    private readonly Sound[] _oneShots = new Sound[OneShotVoices];
    private readonly float[] _chunk = new float[StreamFrames];
    private int _nextOneShot;
    /// <summary>
    /// Master volume last sent to raylib, so it is sent only on a change. The start value of -1
    /// matches neither silence nor full volume, so the first Render sends it.
    /// </summary>
    private float _appliedMasterVolume = -1f;

    /// <summary>True while the sound device is open.</summary>
    public bool HasDevice { get; private set; }

    /// <summary>Opens the default sound device; none available is not an error, just silence.</summary>
    public void Open()
    {
        if (HasDevice)
        {
            return;
        }

        try
        {
            Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
            Raylib.InitAudioDevice();
            HasDevice = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // Reached when raylib's native library is missing or does not fit the platform. Other
            // exceptions pass through to the caller.
            HasDevice = false;
        }

        Log.Info(HasDevice ? "Audio: sound device open" : "Audio: no sound device; the game runs silent");
    }

    /// <summary>After the frame's updates: applies volume, starts, stops and feeds the voices.</summary>
    public void Render(GameEngine engine)
    {
        if (!HasDevice)
        {
            // Requests are dropped, not kept: a source queues at most 16, and old ones would
            // otherwise all sound together once a device opened.
            DropOneShots();
            return;
        }

        var master = AudioListener.Pause ? 0f : AudioListener.Volume;
        if (master != _appliedMasterVolume)
        {
            Raylib.SetMasterVolume(master);
            _appliedMasterVolume = master;
        }

        AudioSource.Registry.Prune();
        foreach (var source in AudioSource.Registry.Items)
        {
            // Done for each registered source, playing or not, since a one-shot does not need the
            // source's own clip to be running.
            PlayOneShots(source);
            // Empty clips must be kept out here: with looping on, Fill would wrap for ever without
            // writing a sample.
            if (source.IsPlaying && source.Clip is { SampleCount: > 0 } clip && source.IsActiveAndEnabled)
            {
                Feed(source, clip);
            }
        }

        // Voices whose source stopped, was disabled or destroyed.
        foreach (var (source, voice) in _streams)
        {
            if (!source.IsPlaying || source.IsDestroyed || !source.IsActiveAndEnabled || voice.Clip != source.Clip)
            {
                _finished.Add(source);
            }
        }

        // Voices are collected first and removed here, so the dictionary is not changed while it
        // is being walked. The separate pass is needed because a disabled source leaves the
        // registry and the loop above no longer sees it.
        foreach (var source in _finished)
        {
            if (_streams.Remove(source, out var voice))
            {
                voice.Unload();
            }
        }

        _finished.Clear();
    }

    /// <summary>
    /// Releases everything in order of dependence: streams, then aliases, then the sounds whose
    /// samples the aliases share, and the device last. Does nothing when no device is open.
    /// </summary>
    public void Shutdown()
    {
        if (!HasDevice)
        {
            return;
        }

        foreach (var voice in _streams.Values)
        {
            voice.Unload();
        }

        _streams.Clear();
        for (var i = 0; i < _oneShots.Length; i++)
        {
            if (_oneShots[i].FrameCount != 0)
            {
                Raylib.StopSound(_oneShots[i]);
                Raylib.UnloadSoundAlias(_oneShots[i]);
                _oneShots[i] = default;
            }
        }

        foreach (var holder in _loadedSounds)
        {
            Raylib.UnloadSound(holder.Sound);
        }

        _loadedSounds.Clear();
        Raylib.CloseAudioDevice();
        HasDevice = false;
    }

    /// <summary>
    /// Makes sure the source has a voice for its current Play call, then passes on its volume and
    /// pitch, so changes are heard while it plays. A new PlayGeneration means Play was called
    /// again, and the old voice is replaced to start over.
    /// </summary>
    private void Feed(AudioSource source, AudioClip clip)
    {
        if (!_streams.TryGetValue(source, out var voice) || voice.Generation != source.PlayGeneration)
        {
            if (voice is not null)
            {
                voice.Unload();
            }

            // Starting at source.Time lets a paused source resume where it was: pausing unloads
            // the voice, and UnPause leaves the position and generation as they were.
            voice = new StreamVoice(clip, source.PlayGeneration, source.Time);
            _streams[source] = voice;
        }

        var volume = source.Mute ? 0f : source.Volume;
        Raylib.SetAudioStreamVolume(voice.Stream, volume);
        Raylib.SetAudioStreamPitch(voice.Stream, source.Pitch);
        voice.Fill(source.Loop, _chunk);
    }

    /// <summary>
    /// Starts each queued request on an alias of the clip's sound, so the same clip can overlap
    /// itself. Slots are used in turn: with 12 voices, the 13th request stops and replaces the
    /// oldest, even if it is still sounding.
    /// </summary>
    private void PlayOneShots(AudioSource source)
    {
        var pending = source.PendingOneShots;
        for (var i = 0; i < pending.Count; i++)
        {
            var (clip, scale) = pending[i];
            var sound = SoundFor(clip);
            ref var slot = ref _oneShots[_nextOneShot];
            _nextOneShot = (_nextOneShot + 1) % _oneShots.Length;
            if (slot.FrameCount != 0)
            {
                Raylib.StopSound(slot);
                Raylib.UnloadSoundAlias(slot);
            }

            slot = Raylib.LoadSoundAlias(sound);
            // Volume and pitch are fixed when the sound starts; later changes on the source do not
            // reach it. A source at 0.8 with a scale of 0.5 plays at 0.4.
            Raylib.SetSoundVolume(slot, source.Mute ? 0f : source.Volume * scale);
            Raylib.SetSoundPitch(slot, source.Pitch);
            Raylib.PlaySound(slot);
        }

        // Without this the same requests would start again every frame.
        pending.Clear();
    }

    /// <summary>
    /// Loads a clip into raylib on first use and returns the cached sound afterwards.
    /// </summary>
    private unsafe Sound SoundFor(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var holder))
        {
            return holder.Sound;
        }

        Sound sound;
        // Pinned only for the load, because raylib copies the samples into a buffer of its own.
        fixed (float* data = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.SampleCount,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = data,
            };
            sound = Raylib.LoadSoundFromWave(wave);
        }

        holder = new SoundHolder(sound);
        _sounds.Add(clip, holder);
        _loadedSounds.Add(holder);
        return sound;
    }

    private static void DropOneShots()
    {
        AudioSource.Registry.Prune();
        foreach (var source in AudioSource.Registry.Items)
        {
            source.PendingOneShots.Clear();
        }
    }

    /// <summary>
    /// A class around the Sound struct, because ConditionalWeakTable accepts only reference types
    /// as values.
    /// </summary>
    private sealed record SoundHolder(Sound Sound);

    /// <summary>A source's clip streamed in chunks from its play position, wrapping when it loops.</summary>
    private sealed class StreamVoice
    {
        /// <summary>
        /// Index of the next sample to hand over. It runs ahead of what is heard by the chunks
        /// still waiting in the stream.
        /// </summary>
        private int _cursor;
        private bool _ended;
        private bool _started;

        public StreamVoice(AudioClip clip, int generation, float startSeconds)
        {
            Clip = clip;
            Generation = generation;
            // Converts seconds to a sample index, 1.5 s at 44100 Hz being 66150, and keeps it
            // within the clip so a position at the very end still gives a valid index.
            _cursor = Math.Clamp((int)(startSeconds * clip.SampleRate), 0, Math.Max(0, clip.SampleCount - 1));
            Stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 32, 1);
        }

        public AudioClip Clip { get; }

        public int Generation { get; }

        public AudioStream Stream { get; }

        /// <summary>
        /// Refills each buffer raylib has used up. With a looping clip of 5000 samples, the third
        /// chunk takes the last 904, wraps and takes 1144 from the start, so the loop has no gap.
        /// </summary>
        public unsafe void Fill(bool loop, float[] chunk)
        {
            while (!_ended && Raylib.IsAudioStreamProcessed(Stream))
            {
                var samples = Clip.Samples;
                var written = 0;
                while (written < chunk.Length)
                {
                    if (_cursor >= samples.Length)
                    {
                        if (!loop)
                        {
                            // The shared chunk still holds older samples, so the rest is zeroed; a
                            // clip of 5000 samples ends with 904 samples and 1144 zeros. After
                            // that chunk _ended stops further refills.
                            chunk.AsSpan(written).Clear();
                            _ended = true;
                            break;
                        }

                        _cursor = 0;
                    }

                    var n = Math.Min(chunk.Length - written, samples.Length - _cursor);
                    samples.Slice(_cursor, n).CopyTo(chunk.AsSpan(written));
                    _cursor += n;
                    written += n;
                }

                fixed (float* p = chunk)
                {
                    Raylib.UpdateAudioStream(Stream, p, chunk.Length);
                }
            }

            // Started only after the first refill, so playback begins with real samples in the
            // buffers.
            if (!_started)
            {
                Raylib.PlayAudioStream(Stream);
                _started = true;
            }
        }

        public void Unload()
        {
            Raylib.StopAudioStream(Stream);
            Raylib.UnloadAudioStream(Stream);
        }
    }
}
