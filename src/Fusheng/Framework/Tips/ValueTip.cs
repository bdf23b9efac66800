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
        _routine = StartRoutine(ShowRoutine(canvasPoint, value));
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

    private IEnumerator ShowRoutine(Vector2 p, int value)
    {
        if (_text is not null)
        {
            _text.Text = Format(value);
            _text.FontSize = _minTextSize;
        }

        var rect = Rect;
        rect.SetCanvasPosition(p);
        var target = p - new Vector2(0f, _upOffset);
        var r = 0f;
        while (true)
        {
            var t = r / _showTime;
            if (_canvasGroup is not null)
            {
                _canvasGroup.Alpha = 1f - t;
            }

            rect.SetCanvasPosition(Vector2.Lerp(p, target, t * t));
            yield return WaitForEndOfFrame.Instance;
            r += Time.DeltaTime;
            if (r >= _showTime)
            {
                IsRising = false;
                _routine = null;
                if (_parent is not null)
                {
                    _parent.BackManager(this);
                }
                else
                {
                    Node.SetActive(false);
                }

                yield break;
            }
        }
    }
}
