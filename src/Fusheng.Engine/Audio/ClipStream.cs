namespace Fusheng.Engine;

/// <summary>
/// Adds the samples of a streamed clip from <paramref name="firstFrame"/> on into the first
/// <paramref name="frames"/> frames of <paramref name="into"/> (interleaved; it starts cleared).
/// </summary>
public delegate void ClipRender(int firstFrame, float[] into, int frames);

/// <summary>
/// The few blocks of a streamed clip that are in play. A block is asked for by the mixer (on the
/// game's thread); the block after it is made ahead on a worker, so the mixer normally finds it
/// ready. Each block holds one frame more than its length (the first frame of the next block),
/// so a source interpolating between two frames never needs two blocks at once.
/// </summary>
public sealed class ClipStream
{
    /// <summary>A quarter of a second at 24 kHz.</summary>
    public const int DefaultBlockFrames = 6000;

    // The block in use, the one made ahead, and room for a second source on the same clip.
    private const int Slots = 4;

    private readonly string _name;
    private readonly ClipRender _render;
    private readonly object _gate = new();
    private readonly Slot[] _slots = new Slot[Slots];
    private long _clock;

    // A slot's block is asked for (Queued: on a worker's queue), being made (Running) or ready (Idle).
    private enum Making { Idle, Queued, Running }

    // A slot is its own work item, so making a block ahead allocates nothing.
    private sealed class Slot(ClipStream stream) : IThreadPoolWorkItem
    {
        public int Block = -1;
        public float[]? Buffer;
        public Making State;
        public long Used;

        public void Execute() => stream.MakeQueued(this);
    }

    internal ClipStream(string name, int frames, int channels, int blockFrames, ClipRender render)
    {
        _name = name;
        Frames = frames;
        Channels = channels;
        BlockFrames = blockFrames;
        _render = render;
        for (var i = 0; i < Slots; i++) _slots[i] = new Slot(this);
    }

    public int Frames { get; }

    public int Channels { get; }

    public int BlockFrames { get; }

    private int BlockCount => (Frames + BlockFrames - 1) / BlockFrames;

    /// <summary>Blocks made so far (made ahead or on demand); for tests.</summary>
    public int BlocksMade { get; private set; }

    /// <summary>The block holding <paramref name="frame"/>, from its first frame (<paramref name="first"/>).</summary>
    public ReadOnlySpan<float> Block(int frame, out int first)
    {
        var block = Math.Clamp(frame, 0, Frames - 1) / BlockFrames;
        first = block * BlockFrames;
        var slot = Acquire(block);
        Ahead((block + 1) % BlockCount);
        return slot.Buffer.AsSpan(0, (Math.Min(BlockFrames, Frames - first) + 1) * Channels);
    }

    private Slot Acquire(int block)
    {
        Slot slot;
        lock (_gate)
        {
            slot = Find(block) ?? Claim(block);
            slot.Used = ++_clock;
            // Made ahead but not finished (or being made by another thread): wait rather than make it twice.
            while (slot.State == Making.Running) Monitor.Wait(_gate);
            if (slot.State == Making.Idle) return slot;
            // Claimed just now, or queued and not yet taken by a worker: made here, on the mixer's thread.
            slot.State = Making.Running;
        }

        Run(slot);
        return slot;
    }

    private void Ahead(int block)
    {
        Slot slot;
        lock (_gate)
        {
            if (Find(block) is not null) return;
            slot = Claim(block);
            slot.Used = ++_clock - 1; // not yet used: the block in play stays the newest
        }

        ThreadPool.UnsafeQueueUserWorkItem(slot, preferLocal: false);
    }

    // A worker's turn: the slot may have been made by the mixer meanwhile, or claimed again.
    private void MakeQueued(Slot slot)
    {
        lock (_gate)
        {
            if (slot.State != Making.Queued) return;
            slot.State = Making.Running;
        }

        Run(slot);
    }

    // Makes the slot's block (its state is Running, set under the gate), then lets waiters on.
    private void Run(Slot slot)
    {
        var block = slot.Block;
        try
        {
            Make(slot, block);
        }
        catch (Exception e)
        {
            // A block that cannot be made plays as silence; the clip goes on.
            Log.Error($"sound {_name}: block {block} could not be made: {e.Message}");
        }
        finally
        {
            lock (_gate)
            {
                slot.State = Making.Idle;
                Monitor.PulseAll(_gate);
            }
        }
    }

    // Under the gate.
    private Slot? Find(int block)
    {
        foreach (var s in _slots)
        {
            if (s.Block == block) return s;
        }

        return null;
    }

    // Under the gate: the least recently used slot not being made, marked as asked for this block.
    private Slot Claim(int block)
    {
        Slot? best = null;
        foreach (var s in _slots)
        {
            if (s.State != Making.Idle) continue;
            if (best is null || s.Used < best.Used) best = s;
        }

        // Every slot busy cannot happen with one block made ahead at a time; fall back to a fresh one.
        best ??= new Slot(this);
        best.Block = block;
        best.State = Making.Queued;
        return best;
    }

    private void Make(Slot slot, int block)
    {
        var length = (BlockFrames + 1) * Channels;
        slot.Buffer ??= new float[length];
        var span = slot.Buffer.AsSpan(0, length);
        span.Clear();
        var first = block * BlockFrames;
        var frames = Math.Min(BlockFrames, Frames - first) + 1;
        lock (_gate) BlocksMade++;
        _render(first, slot.Buffer, frames);
    }
}
