/*
 * Checks clip creation, source playback and the audio module without needing a sound device. Each
 * test instance owns a headless runner with frames of 0.1 seconds, and playback positions move
 * only when that runner steps, so the expected times are exact sums of frames. Sources are made
 * after the runner and live in its engine until Dispose.
 */
using DriftGarage.Platform.Audio;
using DriftGarage.Platform.Engine;

namespace DriftGarage.Tests.Audio;

public sealed class AudioTests : IDisposable
{
    private readonly HeadlessRunner _runner = new(frameTime: 0.1f);

    public void Dispose() => _runner.Dispose();

    private static AudioSource MakeSource(AudioClip clip, bool loop = false) =>
        new GameObject("Speaker").AddComponent<AudioSource>(s =>
        {
            s.Clip = clip;
            s.Loop = loop;
        });

    [Fact]
    public void ClipsAreCopiedAndCleaned()
    {
        // One value is in range, two lie beyond it and one is not a number: 2 becomes 1, -3
        // becomes -1 and NaN becomes 0.
        float[] samples = [0.5f, 2f, float.NaN, -3f];
        using var log = Log.Capture();

        var clip = AudioClip.Create("beep", samples, 100);
        // Changing the caller's array after creation must not reach the clip, whose first sample
        // stays 0.5.
        samples[0] = 0f;

        Assert.Equal([0.5f, 1f, 0f, -1f], clip.Samples.ToArray());
        Assert.Equal(AudioClip.MinSampleRate, clip.SampleRate);
        Assert.Contains(log.Messages, m => m.Contains("sample rate 100 is outside", StringComparison.Ordinal));
        Assert.Equal(0, AudioClip.Create("none", (float[]?)null, 44100).SampleCount);
    }

    [Fact]
    public void GeneratedClipsAreAudibleAndTheHumLoopsWithoutASeam()
    {
        var hum = AudioClip.EngineHum(frequency: 60f);
        var click = AudioClip.Click();

        Assert.InRange(hum.Length, 0.4f, 0.6f);
        Assert.True(hum.Samples.ToArray().Max() > 0.1f);
        // The last sample is followed by the first when the clip loops, so a large jump between
        // them would be heard as a click.
        Assert.InRange(MathF.Abs(hum.Samples[0] - hum.Samples[^1]), 0f, 0.05f);
        Assert.True(click.Length < 0.05f && click.Samples.ToArray().Max(MathF.Abs) > 0.1f);
        var tone = AudioClip.Tone("a", 440f, 0.5f);
        // Half a second giving 22050 samples means a default rate of 44100 per second.
        Assert.Equal(22050, tone.SampleCount);
        Assert.Equal(0f, tone.Samples[0]);
    }

    [Fact]
    public void AOneOffClipStopsAtItsEndAndALoopKeepsGoing()
    {
        var clip = AudioClip.Tone("blip", 300f, 0.25f);
        var once = MakeSource(clip);
        var looping = MakeSource(clip, loop: true);
        once.Play();
        looping.Play();

        // Two frames reach 0.2 of 0.25 seconds, so both sources still play. Two more pass the end,
        // where the loop wraps back into the clip.
        _runner.Step(2);
        Assert.True(once.IsPlaying);
        _runner.Step(2);

        Assert.False(once.IsPlaying);
        Assert.True(looping.IsPlaying);
        Assert.InRange(looping.Time, 0f, clip.Length);
    }

    [Fact]
    public void PitchSpeedsPlaybackAndStopOrDisableEndsIt()
    {
        var clip = AudioClip.Tone("blip", 300f, 1f);
        var source = MakeSource(clip);
        source.Pitch = 2f;
        source.Play();

        _runner.Step(4);
        // Four frames of 0.1 seconds at double pitch give 0.8; two more would reach 1.2, beyond
        // the clip's one second.
        Assert.Equal(0.8f, source.Time, 3);
        _runner.Step(2);
        Assert.False(source.IsPlaying);

        source.Play();
        source.Enabled = false;
        Assert.False(source.IsPlaying);
        // Enabling the source again does not resume it; playback needs a new Play.
        source.Enabled = true;
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void PlayWithoutAClipDoesNothingAndSettingsStayInRange()
    {
        var source = new GameObject("Mute").AddComponent<AudioSource>();

        source.Play();
        source.Volume = 3f;
        // A pitch of zero would freeze playback, so it is raised to 0.05, while volume is capped
        // at 1.
        source.Pitch = 0f;

        Assert.False(source.IsPlaying);
        Assert.Equal(1f, source.Volume);
        Assert.Equal(0.05f, source.Pitch);
    }

    [Fact]
    public void WithoutADeviceTheModuleStaysSilentAndOneShotsDoNotPileUp()
    {
        var module = new AudioModule();
        _runner.Engine.AddModule(module);
        var source = MakeSource(AudioClip.Click());
        for (var i = 0; i < 40; i++)
        {
            source.PlayOneShot(AudioClip.Click(), 0.5f);
        }

        _runner.Step();

        Assert.False(module.HasDevice);
        // One step must empty the queue even though nothing can play the sounds; otherwise it
        // would grow with each call.
        Assert.Empty(source.PendingOneShots);
    }
}
