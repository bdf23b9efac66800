/*
 * Checks the mixer's level arithmetic without any device: decibels set through exposed names
 * become linear gains, and a group's effective gain includes its parent's.
 */
namespace Fusheng.Engine.Tests.Audio;

public class AudioMixerTests
{
    private readonly EngineContext _context = EngineContext.StartFresh();

    /// <summary>
    /// Gain is 10^(dB / 20): -6.0206 / 20 = -0.30103, which gives 0.5. Levels are clamped to
    /// -80..20 first, so 35 reads back as 20 and gives 10.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-40f, 0.01f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(20f, 10f)]
    [InlineData(-80f, 0f)]
    [InlineData(-120f, 0f)] // clamped to the floor: silence
    [InlineData(35f, 10f)]  // clamped to the ceiling
    public void Exposed_parameter_sets_the_group_level_in_decibels(float db, float gain)
    {
        var mixer = new AudioMixer();
        var music = mixer.AddGroup("Music");
        mixer.ExposeVolume("Music", music);

        Assert.True(mixer.SetFloat("Music", db));

        Assert.True(mixer.GetFloat("Music", out var back));
        Assert.Equal(Math.Clamp(db, -80f, 20f), back, 3);
        Assert.Equal(gain, music.EffectiveGain, 3);
    }

    [Fact]
    public void Levels_multiply_down_the_tree_and_unknown_parameters_are_refused()
    {
        var mixer = new AudioMixer();
        var ui = mixer.AddGroup("UISFX");
        mixer.ExposeVolume("UISFX", ui);
        mixer.Master.VolumeDb = -20f;
        mixer.SetFloat("UISFX", -20f);

        // Groups from AddGroup hang under Master: 0.1 * 0.1 = 0.01, that is -40 dB in all.
        Assert.Equal(0.01f, ui.EffectiveGain, 4);
        Assert.False(mixer.SetFloat("Voice", 0f));
        Assert.False(mixer.GetFloat("Voice", out _));
        // A name can be exposed once only, even when the second group is a different one.
        Assert.Throws<ArgumentException>(() => mixer.ExposeVolume("UISFX", mixer.Master));
        Assert.Equal(-40f, AudioMixer.GainToDecibels(0.01f), 3);
    }
}
