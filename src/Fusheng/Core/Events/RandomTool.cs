using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Fusheng.Core;

/// <summary>
/// Every random draw of the game goes through <see cref="Source"/>: one generator for the whole
/// run, which the host may seed (<c>--seed</c>) and tests replace, so draws are reproducible and
/// two draws in the same clock tick differ.
/// </summary>
public sealed class RandomTool : SingleBase<RandomTool>
{
    private Random _source = new();

    public Random Source
    {
        get => _source;
        set => _source = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The seed the run was given (<c>--seed</c>), or null for a run of its own chance.</summary>
    public int? RunSeed { get; private set; }

    /// <summary>Seeds the run: <see cref="Source"/> from <paramref name="seed"/>, or from chance when there is none.</summary>
    public void SeedRun(int? seed)
    {
        RunSeed = seed;
        Source = seed is int fixedSeed ? new Random(fixedSeed) : new Random();
    }

    /// <summary>
    /// A generator apart from <see cref="Source"/> for draws that are no part of a life (the
    /// desktop's ad lines): seeded from the run's seed and <paramref name="salt"/> when the run
    /// has one, so a seeded run shows the same every time without shifting the game's own draws.
    /// </summary>
    public Random Apart(int salt) => RunSeed is int seed ? new Random(unchecked(seed * 486_187_739 + salt) & int.MaxValue) : new Random();

    /// <summary>
    /// Up to <paramref name="count"/> distinct items drawn by weight, in order of first draw.
    /// Items of weight 0 are never drawn; when fewer than <paramref name="count"/> items have a
    /// weight, all of those are returned.
    /// </summary>
    public List<T> GetWightRandomListTwo<T>(IReadOnlyList<T> list, int count) where T : IRandomWight
    {
        var result = new List<T>();
        if (list == null || count <= 0) return result;

        long sum = 0;
        var reachable = 0;
        foreach (var item in list)
        {
            if (item.Wight <= 0) continue;
            sum += item.Wight;
            reachable++;
        }
        var wanted = Math.Min(count, reachable);
        var taken = new bool[list.Count];
        while (result.Count < wanted)
        {
            var roll = _source.NextInt64(sum);
            long running = 0;
            for (var i = 0; i < list.Count; i++)
            {
                var w = list[i].Wight;
                if (w <= 0) continue;
                running += w;
                if (running <= roll) continue;
                if (!taken[i])
                {
                    taken[i] = true;
                    result.Add(list[i]);
                }
                break;
            }
        }
        return result;
    }

    /// <summary>
    /// Up to <paramref name="count"/> distinct items drawn uniformly, in order of first draw; at
    /// least one when there are items. Never more than the list holds distinct values.
    /// </summary>
    public List<T> GetListRandoms<T>(IReadOnlyList<T> items, int count)
    {
        var result = new List<T>();
        if (items == null || items.Count == 0) return result;
        var seen = new HashSet<T>();
        var distinct = new HashSet<T>(items).Count;
        var wanted = Math.Min(Math.Max(count, 1), distinct);
        while (result.Count < wanted)
        {
            var item = items[_source.Next(items.Count)];
            if (seen.Add(item)) result.Add(item);
        }
        return result;
    }

    /// <summary>
    /// <paramref name="count"/> items ranked by weight plus a random bonus (a weighted draw
    /// without repeats). No list gives nothing; a count of 0 or at least the list size gives the
    /// list itself.
    /// </summary>
    public List<T>? GetWightRandomListOne<T>(List<T>? list, int count) where T : IRandomWight
    {
        if (list == null) return null;
        if (count <= 0 || count >= list.Count) return list;
        long sum = 0;
        foreach (var item in list) sum += Math.Max(0, item.Wight);
        var keys = new (int Index, long Key)[list.Count];
        for (var i = 0; i < list.Count; i++)
            keys[i] = (i, list[i].Wight + (sum > 0 ? _source.NextInt64(sum) : 0));
        Array.Sort(keys, (a, b) => b.Key.CompareTo(a.Key));
        var result = new List<T>(count);
        for (var i = 0; i < count; i++) result.Add(list[keys[i].Index]);
        return result;
    }

    /// <summary>Four bytes of the system's cryptographic source as a signed 32-bit integer.</summary>
    public int GetRandomSeed()
    {
        Span<byte> bytes = stackalloc byte[4];
        RandomNumberGenerator.Fill(bytes);
        return BinaryPrimitives.ReadInt32LittleEndian(bytes);
    }

    /// <summary>
    /// <paramref name="sum"/> distinct values in 0 … <paramref name="max"/> − 1, ascending; fewer
    /// when the range holds fewer. Nothing for a negative <paramref name="max"/>.
    /// </summary>
    public static int[]? GetRandoms(int sum, int max)
    {
        if (max + 1 <= 0)
        {
            Log.Error("GetRandoms Error: max <= 1");
            return null;
        }
        var source = Instance.Source;
        var wanted = Math.Clamp(sum, 0, max);
        var values = new HashSet<int>();
        while (values.Count < wanted)
        {
            var v = (int)source.NextInt64(max + 1L);
            if (v != 0) values.Add(v);
        }
        var result = new int[values.Count];
        values.CopyTo(result);
        Array.Sort(result);
        for (var i = 0; i < result.Length; i++) result[i] -= 1;
        return result;
    }
}
