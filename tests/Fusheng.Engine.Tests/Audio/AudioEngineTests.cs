/*
 * Checks mixing, timing and clip loading by running a real AudioEngine against a device that plays
 * nothing but keeps what it was given. Rig wires loop, device, engine, one source and a mixer
 * whose "Music" group the source feeds. Each loop step makes the engine mix one frame's worth of
 * samples, and the tests then read the device's last buffer and peak and the source's time. The
 * engine comes back from Rig undisposed, so every caller takes it into a using.
 */
namespace Fusheng.Engine.Tests.Audio;

public class AudioEngineTests
{
    private readonly EngineContext _context = EngineContext.StartFresh();

    private const float Frame = 0.02f; // 960 samples at 48 kHz

    /// <summary>
    /// The source gets no clip here: each test sets Clip, and Loop where it needs it, before
    /// calling Play.
    /// </summary>
    private static (GameLoop Loop, SilentAudioDevice Device, AudioEngine Engine, AudioSource Source, AudioMixer Mixer) Rig()
    {
        var loop = new GameLoop();
        var device = new SilentAudioDevice();
        var engine = new AudioEngine(device, loop);
        var mixer = new AudioMixer();
        var music = mixer.AddGroup("Music");
        mixer.ExposeVolume("Music", music);
        var source = loop.Scenes.CreateScene("s").CreateRoot("unit").AddComponent<AudioSource>();
        source.OutputGroup = music;
        return (loop, device, engine, source, mixer);
    }

    [Fact]
    public void A_playing_source_is_mixed_into_the_silent_device_at_the_group_level()
    {
        var (loop, device, engine, source, mixer) = Rig();
        using var _ = engine;
        source.Clip = AudioClip.CreateTone("click", 440f, 1f, amplitude: 0.5f);
        source.Play();

        loop.Step(Frame);
        Assert.Equal(960, device.FramesSubmitted);
        Assert.Equal(2, device.Channels);
        // The tone's amplitude is 0.5 and the group stands at 0 dB. The range leaves room below,
        // as samples need not hit the very top of the wave.
        Assert.InRange(device.LastPeak, 0.45f, 0.5f);
        Assert.Equal(Frame, source.Time, 3);

        mixer.SetFloat("Music", -20f);
        loop.Step(Frame);
        // -20 dB is a gain of 0.1, so the 0.5 peak falls to 0.05.
        Assert.InRange(device.LastPeak, 0.045f, 0.05f);

        source.Volume = 0.5f;
        source.PanStereo = 1f; // all to the right
        loop.Step(Frame);
        var buffer = device.LastBuffer.ToArray();
        // Samples are interleaved, left at 2f and right at 2f + 1; a full pan to the right must
        // leave every left sample at exactly zero.
        Assert.All(Enumerable.Range(0, 960), f => Assert.Equal(0f, buffer[2 * f]));
        // 0.5 amplitude * 0.1 group gain * 0.5 volume = 0.025.
        Assert.InRange(buffer.Where((_, i) => i % 2 == 1).Max(), 0.02f, 0.025f);

        mixer.SetFloat("Music", -80f);
        loop.Step(Frame);
        Assert.Equal(0f, device.LastPeak);
        Assert.True(source.IsPlaying); // silent, but time goes on
        Assert.Equal(4 * Frame, source.Time, 3);
    }

    [Fact]
    public void A_steady_frame_of_sound_on_the_silent_device_allocates_nothing()
    {
        var (loop, device, engine, source, _) = Rig();
        using var __ = engine;
        source.Clip = AudioClip.CreateTone("hum", 220f, 1f);
        source.Loop = true;
        source.Play();
        // The first frames may allocate buffers and compile code, so they run before the count is
        // taken.
        loop.Run(3, Frame);
        // Counts this thread only, so test classes running alongside don't disturb it; the loop
        // must therefore be stepped on this same thread.
        var before = GC.GetAllocatedBytesForCurrentThread();
        loop.Run(30, 1f / 60f); // frames of 800 and 801 samples
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        Assert.True(device.LastPeak > 0f);
    }

    [Fact]
    public void A_clip_stops_at_its_end_unless_it_loops_and_pause_holds_the_position()
    {
        var (loop, device, engine, source, _) = Rig();
        using var __ = engine;
        source.Clip = AudioClip.CreateTone("tick", 880f, 0.05f); // 2.5 frames long

        source.Play();
        // The clip runs out halfway through the third frame, and the source has already stopped
        // when that step returns.
        loop.Run(3, Frame);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, engine.PlayingCount);
        loop.Step(Frame);
        Assert.Equal(0f, device.LastPeak);

        source.Loop = true;
        source.Play();
        loop.Run(5, Frame);
        Assert.True(source.IsPlaying);
        // Five frames are 0.1 s, two whole rounds of 0.05 s, so the remainder is 0.
        Assert.Equal(0.1f % 0.05f, source.Time % 0.05f, 2);

        source.Pause();
        var held = source.Time;
        loop.Step(Frame);
        Assert.Equal(held, source.Time);
        Assert.Equal(0f, device.LastPeak);
        source.UnPause();
        loop.Step(Frame);
        Assert.True(device.LastPeak > 0f);

        // Unlike Pause, which keeps the position, deactivating the node stops the source and puts
        // its time back to 0.
        source.Node.SetActive(false); // a hidden unit falls silent
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void A_clip_still_being_made_plays_silence_from_its_start_then_sounds_once_ready()
    {
        var (loop, device, engine, source, _) = Rig();
        using var __ = engine;
        var samples = new TaskCompletionSource<float[]>();
        var clip = AudioClip.FromTask("later", samples.Task, 1, 48000);
        source.Clip = clip;
        source.Loop = true;
        source.Play();

        loop.Run(3, Frame);
        Assert.False(clip.IsReady);
        Assert.True(source.IsPlaying);
        // Waiting uses up no clip time, so the first real sample is not skipped once the data
        // arrives.
        Assert.Equal(0f, source.Time);
        Assert.Equal(0f, device.LastPeak);

        // Completing the task is enough to make the clip ready, without a loop step; the length
        // then follows from the data, 48000 samples / 48000 Hz = 1 s.
        samples.SetResult(AudioClip.CreateTone("tone", 440f, 1f, sampleRate: 48000).Data.ToArray());
        Assert.True(clip.IsReady);
        Assert.Equal(1f, clip.Length, 3);
        loop.Step(Frame);
        Assert.True(device.LastPeak > 0.4f);
        Assert.Equal(Frame, source.Time, 3);

        // A clip whose making fails stays empty, with the error in the log.
        var failed = AudioClip.FromTask("broken", Task.FromException<float[]>(new InvalidOperationException("no")), 1, 48000);
        Assert.False(failed.IsReady);
        Assert.Equal(0, failed.Samples);
    }

    [Fact]
    public void A_streamed_loop_sounds_as_the_same_loop_held_whole_across_its_blocks_and_its_end()
    {
        // A loop of 0.3 s at 24 kHz in blocks of 0.05 s, played for 1 s: across blocks and the loop's end twice.
        const int rate = 24000, frames = 7200;
        // Ten whole sine periods fit in the 7200 frames, so the wave meets itself at the loop's
        // end. The small ripple changes by at least 0.001 from one frame to the next, so reading a
        // frame too early or late shows in the five-digit comparison.
        static float At(int frame) => 0.5f * MathF.Sin(2f * MathF.PI * 10f * (frame % frames) / frames) + 0.001f * (frame % frames % 7);
        var held = new AudioClip("held", Enumerable.Range(0, frames).Select(At).ToArray(), 1, rate);
        var ready = new TaskCompletionSource();
        var streamed = AudioClip.Streamed("streamed", frames, 1, rate, (first, into, count) =>
        {
            // Adds to the buffer instead of overwriting it, so samples left from an earlier block
            // would also break the comparison.
            for (var i = 0; i < count; i++) into[i] += At(first + i);
        }, ready.Task, blockFrames: 1200);

        // Builds a new rig for each call, so both clips are heard from the same starting state and
        // only the clip differs.
        List<float> Play(AudioClip clip)
        {
            var (loop, device, engine, source, _) = Rig();
            using var __ = engine;
            source.Clip = clip;
            source.Loop = true;
            source.Play();
            var heard = new List<float>();
            for (var f = 0; f < 50; f++)
            {
                loop.Step(Frame);
                heard.AddRange(device.LastBuffer.ToArray());
            }

            return heard;
        }

        var expected = Play(held);
        Assert.Equal(0f, Play(streamed).Max(Math.Abs)); // not ready: silence
        ready.SetResult();
        var heard = Play(streamed);
        Assert.Equal(expected.Count, heard.Count);
        Assert.All(Enumerable.Range(0, heard.Count), i => Assert.Equal(expected[i], heard[i], 5));
    }
}
