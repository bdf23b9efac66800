using Fusheng.Engine;
using Microsoft.Xna.Framework.Audio;
using AudioEngine = Fusheng.Engine.AudioEngine;

namespace Fusheng.Desktop.Audio;

/// <summary>
/// Starts the engine's mixer: on the sound hardware, opened once the window has drawn its first
/// frame (<see cref="LateAudioDevice"/>, silent when there is none), or on the silent device.
/// </summary>
public static class AudioOutput
{
    public static AudioEngine Start(GameLoop loop, bool silent) =>
        new(silent ? new SilentAudioDevice() : new LateAudioDevice(static () => new MonoGameAudioDevice()), loop);

    /// <summary>Opens the hardware behind <paramref name="engine"/> on a worker, if it waits for that.</summary>
    public static void OpenHardware(AudioEngine? engine) => (engine?.Device as LateAudioDevice)?.BeginOpening();

    // OpenAL reports a missing device as NoAudioHardwareException; a missing native library or a
    // failed static set-up of MonoGame's sound controller arrives wrapped or as a load error.
    internal static bool IsMissingHardware(Exception e) => e switch
    {
        NoAudioHardwareException => true,
        TypeInitializationException t => t.InnerException is null || IsMissingHardware(t.InnerException),
        DllNotFoundException or EntryPointNotFoundException => true,
        InvalidOperationException => true,
        _ => false,
    };

    internal static string Describe(Exception e) =>
        e.InnerException is null ? e.Message : e.Message + " (" + e.InnerException.Message + ")";
}
