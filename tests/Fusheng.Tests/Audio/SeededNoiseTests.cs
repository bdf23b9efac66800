/*
 * Draws 500 doubles in step from a SeededNoise and a System.Random built on the same seed and
 * requires each pair to be exactly equal, for seeds including zero, negatives and both ends of
 * int.
 */
using Fusheng.Audio;
using Fusheng.Engine;

namespace Fusheng.Tests.Audio;

public sealed class SeededNoiseTests
{
    private readonly EngineContext _context = EngineContext.StartFresh();

    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    [InlineData(129)]
    [InlineData(-5)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void Gives_the_numbers_of_a_seeded_Random(int seed)
    {
        var random = new Random(seed);
        var noise = new SeededNoise(seed);
        // Past the table's length several times over, so its wrap is covered.
        for (var i = 0; i < 500; i++)
        {
            Assert.Equal(random.NextDouble(), noise.NextDouble());
        }
    }
}
