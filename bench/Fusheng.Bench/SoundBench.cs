using BenchmarkDotNet.Attributes;
using Fusheng.Audio;
using Fusheng.Engine;

namespace Fusheng.Bench;

/// <summary>
/// Making the game's sounds. The interface sounds are made on first use, so each should cost a
/// small fraction of a frame; the music loops are made on worker threads at start-up, so they
/// only need to be ready well before a player reaches the menu. <see cref="SceneStart"/> is what
/// the scene build itself pays for sound: queueing that work and setting up the manager.
/// </summary>
[MemoryDiagnoser]
public class SoundBench
{
    private Scene _scene = null!;

    [GlobalSetup]
    public void Setup()
    {
        AppPaths.OverrideDataPath(Path.Combine(Path.GetTempPath(), "fusheng-bench-sound"));
        _scene = new GameLoop().Scenes.CreateScene("Audio");
        SoundBank.Warm();
    }

    [Benchmark]
    public AudioClip Click() => SoundBank.MakeClick();

    [Benchmark]
    public AudioClip CardTurn() => SoundBank.MakeCardTurn();

    [Benchmark]
    public AudioClip LevelUp() => SoundBank.MakeLevelUp();

    [Benchmark]
    public float[] MenuTheme() => SoundBank.MakeMenuTheme();

    [Benchmark]
    public float[] LifeTheme() => SoundBank.MakeLifeTheme();

    private readonly float[] _block = new float[ClipStream.DefaultBlockFrames + 1];

    /// <summary>
    /// What the music costs as it plays: one block (a quarter of a second) of the menu's loop,
    /// from the middle of the loop, as a worker makes it ahead of the mixer.
    /// </summary>
    [Benchmark]
    public float[] MenuBlock()
    {
        Array.Clear(_block);
        SoundBank.MenuScore(Synth.Track.Window(SoundBank.MenuSeconds, ring: true, _block, 0, _block.Length, 32 * Synth.Rate));
        return _block;
    }

    /// <summary>The pass over the menu's loop that finds its loudness before it first plays.</summary>
    [Benchmark]
    public float MenuLoudness() => SoundBank.Peak(SoundBank.MenuSeconds, SoundBank.MenuScore);

    [Benchmark]
    public AudioManager SceneStart()
    {
        SoundBank.Warm();
        var node = _scene.CreateRoot("Audio");
        var audio = node.AddComponent<AudioManager>(a => a._startTheme = MusicTheme.Menu);
        Node.Destroy(node);
        AudioManager.PlayMusicAudioEvent = null;
        AudioManager.PlaySFXAudioEvent = null;
        AudioManager.SetAudioEvent = null;
        return audio;
    }
}
