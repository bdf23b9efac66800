using System.Collections;
using System.Globalization;
using System.Numerics;

namespace Fusheng.Framework;

/// <summary>A number with its sign that rises a little from a point of the screen, speeding up as it fades.</summary>
public sealed class ValueTip : Component
{
    public AlphaGroup? _canvasGroup;

    /// <summary>Its own label (a layout value; the first label below it when not set).</summary>
    public Label? _text;

    /// <summary>How far the number rises.</summary>
    public int _upOffset = 50;

    /// <summary>Seconds from appearing to gone.</summary>
    public float _showTime = 1.5f;

    /// <summary>The font size used.</summary>
    public int _minTextSize = 40;

    /// <summary>Kept for the layout; no behaviour.</summary>
    public int _maxTextSize = 80;

    internal ValueTipManager? _parent;
    private Node? _rect;
    private Routine? _routine;
    // The routine of the last rise, started again for the next one once the loop has let it go.
    private Routine? _lastRoutine;
    private Rise? _rise;

    /// <summary>The point the number rises from.</summary>
    public Vector2 Origin { get; private set; }

    /// <summary>The number shown.</summary>
    public int Value { get; private set; }

    /// <summary>The number is rising (between its show and its return to the pool).</summary>
    public bool IsRising { get; private set; }

    /// <summary>The page the tip belongs to, if any (set by the manager).</summary>
    public UIBase? Owner { get; internal set; }

    public Node Rect => _rect ??= Node;

    /// <summary>The text shown for a value: a plus sign before a positive number, a negative keeps its minus, 0 is "0".</summary>
    public static string Format(int value)
    {
        // A life's steps change attributes by a few points: those texts are made once.
        if (value is >= -KeptFormats and <= KeptFormats)
            return Formats[value + KeptFormats] ??= Make(value);
        return Make(value);

        static string Make(int value) =>
            value > 0 ? "+" + value.ToString(CultureInfo.InvariantCulture) : value.ToString(CultureInfo.InvariantCulture);
    }

    private const int KeptFormats = 99;
    private static readonly string?[] Formats = new string?[2 * KeptFormats + 1];

    protected override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        // A copy rises on its own: nothing of its template's rise is shared.
        _routine = null;
        _lastRoutine = null;
        _rise = null;
    }

    protected override void Awake()
    {
        _rect = Node;
        _canvasGroup ??= Node.GetComponent<AlphaGroup>() ?? Node.AddComponent<AlphaGroup>();
        _text ??= Node.GetComponentInChildren<Label>(includeInactive: true);
    }

    /// <summary>Starts the rise of a value from a canvas point (afresh, if it was already rising).</summary>
    public void Play(Vector2 canvasPoint, int value)
    {
        StopRoutine(_routine);
        Origin = canvasPoint;
        Value = value;
        IsRising = true;
        _rise ??= new Rise(this);
        _rise.Begin(canvasPoint, value);
        _routine = _lastRoutine = RestartRoutine(_lastRoutine, _rise);
    }

    /// <summary>Ends the rise at once: the tip goes back to its manager (or out of sight).</summary>
    public void Stop()
    {
        StopAllRoutines();
        _routine = null;
        IsRising = false;
        if (_parent is not null)
        {
            _parent.BackManager(this);
        }
        else
        {
            Node.SetActive(false);
        }
    }

    // The rise, one object per tip made again for each value (a routine's body of its own).
    private sealed class Rise(ValueTip tip) : IEnumerator
    {
        private Vector2 _from, _target;
        private int _value;
        private float _r;
        private bool _started;

        public object Current => WaitForEndOfFrame.Instance;

        public void Begin(Vector2 from, int value)
        {
            _from = from;
            _value = value;
            _started = false;
        }

        public bool MoveNext()
        {
            if (!_started)
            {
                _started = true;
                if (tip._text is not null)
                {
                    tip._text.Text = Format(_value);
                    tip._text.FontSize = tip._minTextSize;
                }

                tip.Rect.SetCanvasPosition(_from);
                _target = _from - new Vector2(0f, tip._upOffset);
                _r = 0f;
            }
            else
            {
                _r += Time.DeltaTime;
                if (_r >= tip._showTime)
                {
                    tip.IsRising = false;
                    tip._routine = null;
                    if (tip._parent is not null)
                    {
                        tip._parent.BackManager(tip);
                    }
                    else
                    {
                        tip.Node.SetActive(false);
                    }

                    return false;
                }
            }

            var t = _r / tip._showTime;
            if (tip._canvasGroup is not null)
            {
                tip._canvasGroup.Alpha = 1f - t;
            }

            tip.Rect.SetCanvasPosition(Vector2.Lerp(_from, _target, t * t));
            return true;
        }

        public void Reset() => _started = false;
    }
}
