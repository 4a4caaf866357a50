/*
 * Checks how long an AudioSource counts as playing and which calls it makes to its audio backend,
 * using short generated beeps and a world stepped by fixed frames. The one-shot test installs
 * RecordingBackend, which notes calls as text and plays nothing. The last test looks at generated
 * samples alone and needs no world.
 */
namespace Tazzeri.Engine.Tests.Audio;

public sealed class AudioSourceTests
{
    private sealed class RecordingBackend : IAudioBackend
    {
        private int _next;

        public List<string> Calls { get; } = [];

        /// <summary>
        /// Voice numbers start at 1 and rise with each start, so stop entries can be matched to
        /// their sounds.
        /// </summary>
        public int StartVoice(AudioClip clip, float volume, float pitch, bool loop, float startSeconds)
        {
            Calls.Add($"start {clip.Name} v{volume:0.##} p{pitch:0.##}{(loop ? " loop" : "")}");
            return ++_next;
        }

        public void UpdateVoice(int voice, float volume, float pitch, bool loop) => Calls.Add($"update {voice}");

        public void StopVoice(int voice) => Calls.Add($"stop {voice}");
    }

    private static AudioClip Beep(float seconds) =>
        AudioClip.FromRecipe("beep", new SoundRecipe().Tone(Waveform.Sine, 440f, seconds));

    /// <summary>
    /// The clip is 1 s long and lasts 1 / pitch seconds: 0.5 s at pitch 2, 2 s at pitch 0.5. Each
    /// pair of times lies just before and just after that end.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.9f, true)]
    [InlineData(1f, 1.1f, false)]
    [InlineData(2f, 0.45f, true)]
    [InlineData(2f, 0.55f, false)]
    [InlineData(0.5f, 1.9f, true)]
    [InlineData(0.5f, 2.1f, false)]
    public void IsPlaying_follows_the_clip_length_at_the_pitch(float pitch, float afterSeconds, bool playing)
    {
        using var t = new TestWorld(0.05f);
        var source = new GameObject("Sfx").AddComponent<AudioSource>();
        source.Clip = Beep(1f);
        source.Pitch = pitch;
        source.Play();
        t.Seconds(afterSeconds);
        Assert.Equal(playing, source.IsPlaying);
    }

    [Fact]
    public void Time_scale_does_not_stretch_sound_and_a_loop_plays_until_stopped()
    {
        using var t = new TestWorld(0.1f);
        t.World.Time.TimeScale = 0f;
        var source = new GameObject("Music").AddComponent<AudioSource>();
        source.Clip = Beep(0.5f);
        source.Play();
        // Loop is set after Play and still takes effect: 2 s is four times the clip's length.
        source.Loop = true;
        t.Seconds(2f);
        Assert.True(source.IsPlaying);
        Assert.InRange(source.Time, 0f, 0.5f);
        source.Stop();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void One_shots_overlap_and_disabling_stops_everything()
    {
        using var t = new TestWorld(0.1f);
        var backend = new RecordingBackend();
        AudioSettings.Of(t.World).Backend = backend;
        var source = new GameObject("Fx").AddComponent<AudioSource>();
        source.Volume = 0.5f;
        source.PlayOneShot(Beep(1f));
        t.Frames(3);
        source.PlayOneShot(Beep(1f), 0.5f);
        Assert.Equal(2, source.OneShotsPlaying);
        Assert.False(source.IsPlaying);
        Assert.True(source.IsAnyPlaying);
        // At 1.1 s the first 1 s beep has ended, while the second, started at 0.3 s, has run for
        // 0.8 s.
        t.Frames(8);
        Assert.Equal(1, source.OneShotsPlaying);

        source.Enabled = false;
        // Source and shot volumes multiply, so the second beep starts at 0.5 * 0.5 = 0.25.
        Assert.Equal(["start beep v0.5 p1", "start beep v0.25 p1", "stop 1", "stop 2"], backend.Calls);
        // A disabled source starts nothing, so the count stays at 4.
        source.PlayOneShot(Beep(1f));
        Assert.Equal(4, backend.Calls.Count);
    }

    [Fact]
    public void Play_on_awake_starts_each_time_the_source_is_enabled()
    {
        using var t = new TestWorld(0.1f);
        var go = new GameObject("Signal");
        // The object is inactive first so that the clip is in place before the source is enabled.
        go.SetActive(false);
        var source = go.AddComponent<AudioSource>();
        source.Clip = Beep(0.3f);
        Assert.False(source.IsPlaying);
        go.SetActive(true);
        Assert.True(source.IsPlaying);
        t.Frames(5);
        Assert.False(source.IsPlaying);
        source.Enabled = false;
        source.Enabled = true;
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Generated_clips_have_their_length_and_bounded_samples()
    {
        var recipe = new SoundRecipe().Sweep(Waveform.Square, 200f, 800f, 0.2f).Noise(0.1f, 0.5f, offset: 0.15f);
        var clip = AudioClip.FromRecipe("zap", recipe, 22050);
        // The length is the latest end among the parts: the noise starts at 0.15 s and lasts 0.1
        // s, ending after the 0.2 s sweep.
        Assert.Equal(0.25f, clip.Length, 4);
        var samples = clip.GetSamples();
        Assert.Equal(clip.SampleCount, samples.Length);
        Assert.All(samples, s => Assert.InRange(s, -1f, 1f));
        Assert.Contains(samples, s => MathF.Abs(s) > 0.2f);
        Assert.Same(samples, clip.GetSamples());
        Assert.Throws<ArgumentOutOfRangeException>(() => new SoundRecipe().Tone(Waveform.Sine, 440f, 0f));
    }
}
