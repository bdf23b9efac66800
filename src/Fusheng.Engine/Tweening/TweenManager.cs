namespace Fusheng.Engine;

/// <summary>
/// Steps every running tween of one loop, once per frame, with the frame's duration (game time).
/// Tweens made while the manager steps (in a tween's callback) begin in the next frame. Killed and
/// auto-killed tweens leave at the end of the step; a frame without new tweens allocates nothing.
/// </summary>
public sealed class TweenManager
{
    private readonly List<Tween> _tweens = [];
    private readonly List<Tween> _added = [];
    private bool _stepping;

    /// <summary>Top-level tweens still alive (tweens inside sequences count with their sequence).</summary>
    public int Count
    {
        get
        {
            var n = 0;
            foreach (var t in _tweens)
            {
                n += IsLive(t) ? 1 : 0;
            }

            foreach (var t in _added)
            {
                n += IsLive(t) ? 1 : 0;
            }

            return n;
        }
    }

    internal void Add(Tween tween)
    {
        if (_stepping)
        {
            _added.Add(tween);
        }
        else
        {
            _tweens.Add(tween);
        }
    }

    /// <summary>Kills every tween of this loop (completing each first when <paramref name="complete"/> is set).</summary>
    public int KillAll(bool complete = false) => KillWhere(null, complete);

    /// <summary>Kills the tweens animating this target, and the sequences holding such a tween. Returns how many were killed.</summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return KillWhere(target, complete);
    }

    /// <summary>Whether a live tween (or a sequence holding one) animates this target.</summary>
    public bool IsTweening(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        foreach (var t in _tweens)
        {
            if (IsLive(t) && t.Targets(target))
            {
                return true;
            }
        }

        foreach (var t in _added)
        {
            if (IsLive(t) && t.Targets(target))
            {
                return true;
            }
        }

        return false;
    }

    private int KillWhere(object? target, bool complete)
    {
        var killed = 0;

        // Completing a tween may start new ones from its callback; those are left alone.
        var count = _tweens.Count;
        var addedCount = _added.Count;
        for (var i = 0; i < count + addedCount; i++)
        {
            var t = i < count ? _tweens[i] : _added[i - count];
            if (!IsLive(t) || (target is not null && !t.Targets(target)))
            {
                continue;
            }

            try
            {
                t.Kill(complete);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"completing {t}");
            }

            killed++;
        }

        return killed;
    }

    internal void Step(float deltaSeconds)
    {
        _stepping = true;
        try
        {
            var count = _tweens.Count;
            for (var i = 0; i < count; i++)
            {
                var t = _tweens[i];
                if (!IsLive(t))
                {
                    continue;
                }

                try
                {
                    t.Advance(deltaSeconds);
                }
                catch (Exception e)
                {
                    // One broken tween (a setter on a torn-down page) must not stop the others.
                    Log.Exception(e, $"tween {t} failed and was killed");
                    t.Kill();
                }
            }
        }
        finally
        {
            _stepping = false;
        }

        var write = 0;
        for (var read = 0; read < _tweens.Count; read++)
        {
            var t = _tweens[read];
            if (IsLive(t))
            {
                _tweens[write++] = t;
            }
        }

        _tweens.RemoveRange(write, _tweens.Count - write);
        if (_added.Count > 0)
        {
            foreach (var t in _added)
            {
                if (IsLive(t))
                {
                    _tweens.Add(t);
                }
            }

            _added.Clear();
        }
    }

    // A tween put into a sequence is driven by it and leaves the manager.
    private static bool IsLive(Tween t) => !t.IsKilled && t.Parent is null;
}
