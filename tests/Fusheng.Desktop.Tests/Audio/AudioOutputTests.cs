/*
 * Checks which device AudioOutput.Start opens, with sound wanted and with silence asked for, and
 * that a silent device still gets mixed sound as the game loop runs.
 */
using Fusheng.Desktop.Audio;
using Fusheng.Engine;

namespace Fusheng.Desktop.Tests.Audio;

public class AudioOutputTests
{
    private readonly EngineContext _context = EngineContext.StartFresh();

    [Fact]
    public void Game_sound_starts_on_whatever_output_the_machine_has_and_keeps_mixing()
    {
        // On a machine without sound hardware (CI) OpenAL refuses to open; the game must go on silently.
        var loop = new GameLoop();
        using var engine = AudioOutput.Start(loop, silent: false);

        Assert.True(engine.Device is SilentAudioDevice or MonoGameAudioDevice, engine.Device.GetType().Name);
        var source = loop.Scenes.CreateScene("Sound").CreateRoot("Speaker").AddComponent<AudioSource>();
        source.Clip = AudioClip.CreateTone("tone", 440f, 0.25f);
        source.Play();
        loop.Run(30);

        if (engine.Device is SilentAudioDevice silent)
        {
            // The 30 loop frames count as half a second: 48000 / 2 = 24000 sample frames are due,
            // and the minus one accepts 23999. A real device is not measured.
            Assert.True(silent.FramesSubmitted >= 48000 / 2 - 1, $"{silent.FramesSubmitted} frames mixed in half a second");
        }
    }

    [Fact]
    public void Screenshot_runs_ask_for_silence()
    {
        using var engine = AudioOutput.Start(new GameLoop(), silent: true);

        Assert.IsType<SilentAudioDevice>(engine.Device);
    }
}
