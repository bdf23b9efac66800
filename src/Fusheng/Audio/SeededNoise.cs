using System.Runtime.CompilerServices;

namespace Fusheng.Audio;

/// <summary>
/// The numbers <c>new Random(seed).NextDouble()</c> gives, one after another, without an object
/// on the heap: the instruments take a fresh generator per note, and a streamed theme makes its
/// notes again at every block it plays. Same algorithm as the seeded <see cref="Random"/>
/// (Knuth's subtractive generator), so every sound comes out as it always has.
/// </summary>
internal struct SeededNoise
{
    private const int MBig = int.MaxValue;
    private const int MSeed = 161803398;

    [InlineArray(56)]
    private struct Table
    {
        private int _first;
    }

    private Table _seeds;
    private int _next;
    private int _nextP;

    public SeededNoise(int seed)
    {
        var subtraction = seed == int.MinValue ? int.MaxValue : Math.Abs(seed);
        var mj = MSeed - subtraction;
        _seeds[55] = mj;
        var mk = 1;
        for (var i = 1; i < 55; i++)
        {
            var ii = 21 * i % 55;
            _seeds[ii] = mk;
            mk = mj - mk;
            if (mk < 0) mk += MBig;
            mj = _seeds[ii];
        }

        for (var k = 1; k < 5; k++)
        {
            for (var i = 1; i < 56; i++)
            {
                var n = i + 30;
                if (n >= 55) n -= 55;
                _seeds[i] -= _seeds[1 + n];
                if (_seeds[i] < 0) _seeds[i] += MBig;
            }
        }

        _next = 0;
        _nextP = 21;
    }

    /// <summary>The next number in [0, 1), as <see cref="Random.NextDouble"/> of a generator seeded alike.</summary>
    public double NextDouble()
    {
        var next = _next + 1;
        if (next >= 56) next = 1;
        var nextP = _nextP + 1;
        if (nextP >= 56) nextP = 1;
        var value = _seeds[next] - _seeds[nextP];
        if (value == MBig) value--;
        if (value < 0) value += MBig;
        _seeds[next] = value;
        _next = next;
        _nextP = nextP;
        return value * (1.0 / MBig);
    }
}
