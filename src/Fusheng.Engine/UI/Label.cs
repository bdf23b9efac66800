using System.Numerics;

namespace Fusheng.Engine;

/// <summary>
/// A text label. Lines are broken and placed by <see cref="GetLayout"/>, measured with
/// <see cref="TextMeasurer.Current"/>; the layout is kept until something that shapes it changes.
/// </summary>
public sealed class Label : Graphic
{
    private List<(int Start, int Length)> _ranges = [];
    private TextLayout _layout = new();
    private string _text = string.Empty;
    private float _fontSize = 32f;
    private float _lineSpacing = 1f;
    private bool _wrap = true;

    // What the current layout was built from.
    private bool _built;
    private string? _builtText;
    private float _builtFontSize;
    private float _builtMaxWidth;
    private Vector2 _builtSize;
    private TextAlign _builtAlign;
    private float _builtSpacing;
    private ITextMeasurer? _builtMeasurer;

    private string? _prefText;
    private float _prefFontSize;
    private ITextMeasurer? _prefMeasurer;
    private float _prefWidth;

    private List<(int Start, int Length)> _measureRanges = [];
    private string? _measuredText;
    private float _measuredFontSize;
    private float _measuredSpacing;
    private float _measuredWidth = float.NaN;
    private float _measuredMaxWidth = float.NaN;
    private bool _measuredWrap;
    private ITextMeasurer? _measuredMeasurer;
    private float _measuredHeight;

    /// <summary>The text shown; null reads back as empty.</summary>
    public string Text
    {
        get => _text;
        set
        {
            value ??= string.Empty;
            if (!string.Equals(_text, value, StringComparison.Ordinal))
            {
                MarkLayout();
            }

            _text = value;
        }
    }

    /// <summary>Font size in canvas units.</summary>
    public float FontSize
    {
        get => _fontSize;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A font size is a finite number of canvas units, 0 or more.");
            }

            if (_fontSize != value)
            {
                _fontSize = value;
                MarkLayout();
            }
        }
    }

    public TextAlign Alignment { get; set; } = TextAlign.UpperLeft;

    /// <summary>Breaks lines at the rectangle's width; off, only "\n" breaks lines.</summary>
    public bool Wrap
    {
        get => _wrap;
        set
        {
            if (_wrap != value)
            {
                _wrap = value;
                MarkLayout();
            }
        }
    }

    /// <summary>Multiplier of the line height between baselines.</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set
        {
            if (!float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Line spacing must be a finite number.");
            }

            if (_lineSpacing != value)
            {
                _lineSpacing = value;
                MarkLayout();
            }
        }
    }

    public bool Bold { get; set; }

    // The measurer of the context the label's node belongs to (the current one for a label on no node).
    private ITextMeasurer Measurer => HasNode ? Node.Clock.TextMeasurer : TextMeasurer.Current;

    // A stack measures the label: what changes its size tells the layout pass.
    private void MarkLayout()
    {
        if (HasNode)
        {
            Node.MarkLayoutChanged();
        }
    }

    /// <summary>Width of the widest line when only "\n" breaks lines.</summary>
    public float PreferredWidth
    {
        get
        {
            var m = Measurer;
            if (!ReferenceEquals(_prefText, _text) || _prefFontSize != _fontSize || !ReferenceEquals(_prefMeasurer, m))
            {
                TextWrapper.Wrap(_text, _fontSize, float.PositiveInfinity, m, _ranges);
                var widest = 0f;
                foreach (var (start, length) in _ranges)
                {
                    widest = MathF.Max(widest, m.MeasureWidth(_text.AsSpan(start, length), _fontSize));
                }

                _prefText = _text;
                _prefFontSize = _fontSize;
                _prefMeasurer = m;
                _prefWidth = widest;
            }

            return _prefWidth;
        }
    }

    /// <summary>Height of the text wrapped at the current width of the rectangle.</summary>
    public float PreferredHeight => GetLayout().Height;

    /// <summary>
    /// Height the text would take wrapped at a given width (as drawn when the rectangle is that
    /// wide), without touching the layout drawn now. Layout asks this every frame, so the last
    /// answer is kept.
    /// </summary>
    public float MeasureHeight(float width)
    {
        var m = Measurer;
        if (ReferenceEquals(_measuredText, _text) && _measuredFontSize == _fontSize && _measuredSpacing == _lineSpacing
            && _measuredWidth == width && _measuredWrap == Wrap && ReferenceEquals(_measuredMeasurer, m))
        {
            return _measuredHeight;
        }

        var maxWidth = Wrap && width > 0f ? width : float.PositiveInfinity;
        TextWrapper.Wrap(_text, _fontSize, maxWidth, m, _measureRanges);
        var count = _measureRanges.Count;
        var lineHeight = m.LineHeight(_fontSize);
        _measuredHeight = count == 0 ? 0f : lineHeight + (count - 1) * lineHeight * _lineSpacing;
        _measuredText = _text;
        _measuredFontSize = _fontSize;
        _measuredSpacing = _lineSpacing;
        _measuredWidth = width;
        _measuredMaxWidth = maxWidth;
        _measuredWrap = Wrap;
        _measuredMeasurer = m;
        return _measuredHeight;
    }

    /// <summary>The lines as they are drawn now. The object is reused: read it, do not keep it.</summary>
    public TextLayout GetLayout()
    {
        var m = Measurer;
        var size = HasNode ? Node.Size : Vector2.Zero;
        var maxWidth = Wrap && size.X > 0f ? size.X : float.PositiveInfinity;
        if (_built && ReferenceEquals(_builtText, _text) && _builtFontSize == _fontSize && _builtMaxWidth == maxWidth
            && _builtSize == size && _builtAlign == Alignment && _builtSpacing == _lineSpacing && ReferenceEquals(_builtMeasurer, m))
        {
            return _layout;
        }

        Build(m, size, maxWidth);
        return _layout;
    }

    private void Build(ITextMeasurer m, Vector2 size, float maxWidth)
    {
        // A text just measured at this width (a list sizing its new row) is broken once, not twice.
        if (ReferenceEquals(_measuredText, _text) && _measuredFontSize == _fontSize && _measuredMaxWidth == maxWidth
            && ReferenceEquals(_measuredMeasurer, m))
        {
            _ranges.Clear();
            for (var i = 0; i < _measureRanges.Count; i++)
            {
                _ranges.Add(_measureRanges[i]);
            }
        }
        else
        {
            TextWrapper.Wrap(_text, _fontSize, maxWidth, m, _ranges);
        }

        var layout = _layout;
        var lineHeight = m.LineHeight(_fontSize);
        var advance = lineHeight * _lineSpacing;
        var count = _ranges.Count;
        var height = count == 0 ? 0f : lineHeight + (count - 1) * advance;
        var column = (int)Alignment % 3; // 0 left, 1 centre, 2 right
        var row = (int)Alignment / 3; // 0 upper, 1 middle, 2 lower
        var top = row switch
        {
            0 => 0f,
            1 => (size.Y - height) * 0.5f,
            _ => size.Y - height,
        };

        layout.LineList.Clear();
        var widest = 0f;
        for (var i = 0; i < count; i++)
        {
            var (start, length) = _ranges[i];
            var width = m.MeasureWidth(_text.AsSpan(start, length), _fontSize);
            var x = column switch
            {
                0 => 0f,
                1 => (size.X - width) * 0.5f,
                _ => size.X - width,
            };
            layout.LineList.Add(new TextLine(_text, start, length, width, new Vector2(x, top + i * advance)));
            widest = MathF.Max(widest, width);
        }

        layout.Width = widest;
        layout.Height = height;
        layout.LineHeight = lineHeight;
        layout.LineAdvance = advance;
        layout.FontSize = _fontSize;
        layout.Version++;

        _built = true;
        _builtText = _text;
        _builtFontSize = _fontSize;
        _builtMaxWidth = maxWidth;
        _builtSize = size;
        _builtAlign = Alignment;
        _builtSpacing = _lineSpacing;
        _builtMeasurer = m;
    }

    protected override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        _layout = new TextLayout();
        _built = false;
        _prefText = null;
        _ranges = [];
        _measureRanges = [];
        _measuredText = null;
    }
}
