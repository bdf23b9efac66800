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
