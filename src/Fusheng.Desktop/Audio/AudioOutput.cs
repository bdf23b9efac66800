using Fusheng.Engine;
using Microsoft.Xna.Framework.Audio;
using AudioEngine = Fusheng.Engine.AudioEngine;

namespace Fusheng.Desktop.Audio;

/// <summary>Starts the engine's mixer on the sound hardware, or on the silent device when there is none.</summary>
public static class AudioOutput
{
    public static AudioEngine Start(GameLoop loop, bool silent)
    {
        if (!silent)
        {
            try
            {
                var engine = new AudioEngine(new MonoGameAudioDevice(), loop);
                Log.Debug("sound output: OpenAL");
                return engine;
            }
            catch (Exception e) when (IsMissingHardware(e))
            {
                Log.Warning("no sound output available, playing silently: " + Describe(e));
            }
        }

        return new AudioEngine(new SilentAudioDevice(), loop);
    }

    // OpenAL reports a missing device as NoAudioHardwareException; a missing native library or a
    // failed static set-up of MonoGame's sound controller arrives wrapped or as a load error.
    private static bool IsMissingHardware(Exception e) => e switch
    {
        NoAudioHardwareException => true,
        TypeInitializationException t => t.InnerException is null || IsMissingHardware(t.InnerException),
        DllNotFoundException or EntryPointNotFoundException => true,
        InvalidOperationException => true,
        _ => false,
    };

    private static string Describe(Exception e) =>
        e.InnerException is null ? e.Message : e.Message + " (" + e.InnerException.Message + ")";
}
