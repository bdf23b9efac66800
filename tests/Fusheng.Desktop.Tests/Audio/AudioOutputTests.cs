/*
 * Checks how sound output is chosen and when the hardware behind it opens. AudioOutput.Start gives
 * the engine a late device, or a silent one on request; OpenHardware then begins an opening whose
 * end the tests await through Opening. The first two tests go through AudioOutput.Start, the last
 * two wrap a factory of their own, so their outcome does not depend on the machine's sound
 * hardware.
 */
using Fusheng.Desktop.Audio;
using Fusheng.Engine;

namespace Fusheng.Desktop.Tests.Audio;

public class AudioOutputTests
{
    /// <summary>
    /// xUnit builds the class anew for each test, so each one starts in a fresh context.
    /// </summary>
    private readonly EngineContext _context = EngineContext.StartFresh();

    [Fact]
    public async Task Game_sound_starts_on_whatever_output_the_machine_has_and_keeps_mixing()
    {
        // On a machine without sound hardware (CI) OpenAL refuses to open; the game must go on silently.
        var loop = new GameLoop();
        using var engine = AudioOutput.Start(loop, silent: false);
        var late = Assert.IsType<LateAudioDevice>(engine.Device);
        var source = loop.Scenes.CreateScene("Sound").CreateRoot("Speaker").AddComponent<AudioSource>();
        source.Clip = AudioClip.CreateTone("tone", 440f, 0.25f);
        source.Play();
        loop.Run(10); // mixed before the hardware is open: dropped

        AudioOutput.OpenHardware(engine);
        await late.Opening!.WaitAsync(TimeSpan.FromSeconds(60)); // a real-time limit far above the normal time
        loop.Run(20);

        // Which of the two it is depends on the machine, so null passes as well.
        Assert.True(late.Output is null or MonoGameAudioDevice, late.Output?.GetType().Name);
    }

    [Fact]
    public void Screenshot_runs_ask_for_silence()
    {
        using var engine = AudioOutput.Start(new GameLoop(), silent: true);

        Assert.IsType<SilentAudioDevice>(engine.Device);
    }

    [Fact]
    public async Task The_hardware_opens_when_asked_takes_the_mix_from_then_on_and_closes_with_the_engine()
    {
        var hardware = new SilentAudioDevice();
        var late = new LateAudioDevice(() => hardware);
        var engine = new AudioEngine(late, new GameLoop());
        engine.Step(0.1f);
        Assert.Null(late.Output);
        Assert.Equal(0, hardware.FramesSubmitted);

        AudioOutput.OpenHardware(engine);
        await late.Opening!.WaitAsync(TimeSpan.FromSeconds(60));
        engine.Step(0.1f);
        Assert.Same(hardware, late.Output);
        // Only the second step of 0.1 s counts: at a rate of 48000, say, 4800 frames, where 9600
        // would mean the mix from before the opening had been kept.
        Assert.Equal(AudioEngine.DefaultSampleRate / 10, hardware.FramesSubmitted);

        engine.Dispose();
        Assert.Null(late.Output);
    }

    [Fact]
    public async Task Missing_hardware_leaves_the_game_silent_and_a_close_before_the_opening_ends_it_cleanly()
    {
        var none = new LateAudioDevice(() => throw new DllNotFoundException("libopenal.so"));
        none.Open(48000, 2);
        none.BeginOpening();
        // The factory's exception must not come out of this await.
        await none.Opening!.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Null(none.Output);
        none.Submit(new float[64]);
        none.Close();

        // Closed before it was ever asked to open: nothing is opened afterwards.
        var opened = 0;
        var early = new LateAudioDevice(() => { opened++; return new SilentAudioDevice(); });
        early.Open(48000, 2);
        early.Close();
        early.BeginOpening();
        Assert.Null(early.Opening);
        Assert.Equal(0, opened);
    }
}
