using System.Collections;

namespace Fusheng.Screens;

/// <summary>
/// One talent card of the hand. The first tap turns it about its vertical axis from the cover to
/// the talent; later taps select and deselect it (the page decides whether a selection may be
/// made). A long press, or the small button on the turned card, shows the talent's description.
/// </summary>
public sealed class TalentItem : Component
{
    /// <summary>A turn about the vertical axis, as the turning node's angle in degrees.</summary>
    public const float _90Angle = 90f;

    public const float _180Angle = 180f;

    private Talent? _currShow;
    private bool _isSelect;

    /// <summary>Layout values: the cover and the talent side.</summary>
    public Node? _front;
    public Node? _back;

    private CardState _CardState = CardState.Front;

    /// <summary>Layout values: the talent's name, effect and description.</summary>
    public Label? _textName;
    public Label? _textValue;
    public Label? _textDes;

    /// <summary>
    /// Layout value: the width the effect line has on the card (0: not fitted). An effect a little
    /// too wide for it ("可分配属性点+8") is set a size smaller on one line rather than leaving its
    /// number alone on a second; one much too wide keeps the size and wraps between its parts.
    /// </summary>
    public float _valueWidth;

    /// <summary>The smallest share of its size the effect line is shrunk to, to stay on one line.</summary>
    public const float ValueMinScale = 0.85f;

    private float _valueSize;

    /// <summary>Layout value: the effect icon.</summary>
    public TalentIconImage? _imageIcon;

    /// <summary>Layout value: the rarity frame.</summary>
    public TierFrame? _outLine;

    /// <summary>Seconds of a full turn; halved at creation, so it then holds a half turn.</summary>
    public float _time = 0.3f;

    /// <summary>The angle a card rests at once turned to its talent.</summary>
    public float _rotateAngle = 0.3f;

    /// <summary>Layout value: the selection mark.</summary>
    public Node? _mask;

    /// <summary>Layout value: the star burst played when the talent comes up; it has an animation named "animation".</summary>
    public SkeletonAnimation? _starVFX;

    /// <summary>Layout value: the card's button; its node is the one that turns.</summary>
    public Button? _selectButton;

    /// <summary>Layout value: the button that shows and hides the description.</summary>
    public Button? _showDesButton;

    /// <summary>Layout value: the sound of a turn.</summary>
    public AudioClip? _sfx;

    /// <summary>(talent, select) → whether the change was made; the page installs its own.</summary>
    public Func<Talent, bool, bool> TalentChangeEvent = static (_, _) => false;

    private Dictionary<int, IconSprite> _icons = new();
    private Dictionary<int, CardFrameStyle> _rarityicons = new();
    private bool _isShowDes;
    private Routine? _turn;
    private long _swallowFrame = -1;

    /// <summary>The card is turning.</summary>
    public bool IsActive { get; private set; }

    public Talent? CurrShow => _currShow;

    public bool IsSelect => _isSelect;

    public CardState CardState => _CardState;

    public bool IsShowDes => _isShowDes;

    /// <summary>The node that turns (the card's button's node).</summary>
    public Node TurnNode => _selectButton?.Node ?? Node;

    /// <summary>The description panel: the node holding the description text.</summary>
    private Node? DesPanel => _textDes?.Node.Parent;

    protected override void Awake()
    {
        _time /= 2f;
        _selectButton?.OnClick.AddListener(OnChange);
        _showDesButton?.OnClick.AddListener(ShowTalentInfo);
    }

    protected override void Start() => Init();

    /// <summary>Scale of a card under the mouse: it lifts a little towards the player.</summary>
    public const float HoverScale = 1.04f;

    /// <summary>Scale of a card held down: it gives a little under the finger.</summary>
    public const float PressedScale = 0.97f;

    private float _lift = 1f;

    protected override void Update()
    {
        // The mouse over a card lifts it a little, so a player sees which card a click would take.
        var hovered = Node.Scene?.Loop.Input.IsHovered(TurnNode) == true && AlphaGroup.IsInteractable(Node);
        var target = _selectButton is { IsPressed: true } ? PressedScale : hovered ? HoverScale : 1f;
        if (_lift == target) return;
        var step = (HoverScale - PressedScale) / 0.15f * Time.DeltaTime;
        _lift = _lift < target ? MathF.Min(target, _lift + step) : MathF.Max(target, _lift - step);
        Node.LocalScale = new System.Numerics.Vector3(_lift, _lift, 1f);
    }

    /// <summary>The effect icons by effect id and the frames by tier, shared with the page.</summary>
    public void SetIcons(Dictionary<int, IconSprite> icon, Dictionary<int, CardFrameStyle> rarity)
    {
        _icons = icon ?? throw new ArgumentNullException(nameof(icon));
        _rarityicons = rarity ?? throw new ArgumentNullException(nameof(rarity));
    }

    public void Init()
    {
        TurnNode.LocalRotationY = 0f;
        Face();
        DesPanel?.SetActive(false);
        _isShowDes = false;
        CardInfo(false);
    }

    /// <summary>Writes a talent into the card (cover up or not, it does not turn).</summary>
    public void OnShow(Talent talent)
    {
        ArgumentNullException.ThrowIfNull(talent);
        _isSelect = false;
        _currShow = talent;
        _imageIcon?.Set(EffectIcon(talent));
        if (_textName is not null) _textName.Text = talent.Name;
        if (_textValue is not null) FitValue(_textValue, talent.EffectDescribe);
        if (_textDes is not null) _textDes.Text = talent.Describe;
        if (_rarityicons.TryGetValue(talent.RandomWeight, out var frame)) _outLine?.Apply(frame);
        else Log.Error($"no card frame for tier {talent.RandomWeight} ({talent})");
        _mask?.SetActive(false);
    }

    private void FitValue(Label label, string text)
    {
        if (_valueSize <= 0f) _valueSize = label.FontSize;
        label.Text = text;
        label.FontSize = _valueSize;
        if (_valueWidth <= 0f) return;
        var wide = label.PreferredWidth;
        if (wide > _valueWidth && wide * ValueMinScale <= _valueWidth)
        {
            var size = _valueSize * (_valueWidth / wide);
            label.FontSize = size;
            // Text is measured as it is drawn, each glyph's advance in whole pixels, so a width is
            // not quite in proportion to the size: a size or two smaller still, until it fits.
            for (var i = 0; i < 8 && label.PreferredWidth > _valueWidth; i++)
            {
                size *= 0.99f;
                label.FontSize = size;
            }
        }
    }

    /// <summary>The icon of the talent's first attribute effect, or the one of talents without one.</summary>
    private IconSprite? EffectIcon(Talent talent)
    {
        if (talent.Effects is { } effects)
        {
            foreach (var effect in effects)
            {
                if (effect is null || effect.EffectAttributeId == 0) continue;
                if (_icons.TryGetValue(effect.EffectAttributeId, out var icon)) return icon;
                break;
            }
        }

        return _icons.GetValueOrDefault(0);
    }

    /// <summary>Cover up again: turning back when <paramref name="isSwitchTalent"/>, otherwise at once.</summary>
    public void OnReset(bool isSwitchTalent)
    {
        if (_isShowDes) ShowTalentInfo();
        if (isSwitchTalent) StartFront();
        else OnClose();
        _starVFX?.Node.SetActive(false);
    }

    /// <summary>Cover up at once, without a turn; the selection and the texts stay.</summary>
    public void OnClose()
    {
        StopTurn();
        _CardState = CardState.Front;
        TurnNode.LocalRotationY = 0f;
        Face();
        DesPanel?.SetActive(false);
        _isShowDes = false;
    }

    /// <summary>The card's button: turn it over, then select or deselect it.</summary>
    public void OnChange()
    {
        if (_swallowFrame == Time.FrameCount)
        {
            // The press that ends here was a long press: it showed the description, and is no tap.
            _swallowFrame = -1;
            return;
        }

        if (IsActive || _currShow is null) return;
        if (_CardState != CardState.Back)
        {
            StartBack();
            return;
        }

        if (_isSelect)
        {
            TalentChangeEvent(_currShow, false);
            _isSelect = false;
            _mask?.SetActive(false);
        }
        else if (TalentChangeEvent(_currShow, true))
        {
            _isSelect = true;
            _mask?.SetActive(true);
        }
    }

    public void StartBack()
    {
        if (IsActive) return;
        StopTurn();
        _turn = StartRoutine(TurnToBack());
    }

    public void StartFront()
    {
        if (IsActive) return;
        StopTurn();
        _turn = StartRoutine(TurnToFront());
    }

    /// <summary>Shows or hides the frame, the effect and the name together.</summary>
    public void CardInfo(bool canUse)
    {
        _outLine?.Node.SetActive(canUse);
        _textValue?.Node.SetActive(canUse);
        _textName?.Node.SetActive(canUse);
    }

    /// <summary>Shows or hides the description.</summary>
    public void ShowTalentInfo()
    {
        _isShowDes = !_isShowDes;
        DesPanel?.SetActive(_isShowDes);
    }

    /// <summary>A long press ended on this card: the click that follows the release, in the same frame, is not a tap.</summary>
    internal void SwallowNextTap() => _swallowFrame = Time.FrameCount;

    private IEnumerator TurnToBack()
    {
        if (_CardState != CardState.Front) yield break;
        IsActive = true;
        PlaySound();
        var node = TurnNode;
        yield return Quarter(node, 0f, _90Angle);

        SetAngle(node, _90Angle);
        _front?.SetActive(false);
        _back?.SetActive(true);
        CardInfo(true);
        yield return Quarter(node, _90Angle, _180Angle);

        SetAngle(node, _rotateAngle);
        IsActive = false;
        _CardState = CardState.Back;
        if (_starVFX is { } star)
        {
            star.Node.SetActive(true);
            star.AnimationState.SetAnimation(0, "animation", false);
        }
    }

    private IEnumerator TurnToFront()
    {
        var node = TurnNode;
        if (node.LocalRotationY == 0f || _CardState != CardState.Back) yield break;
        IsActive = true;
        PlaySound();
        yield return Quarter(node, _180Angle, _90Angle);

        SetAngle(node, _90Angle);
        _front?.SetActive(true);
        _back?.SetActive(false);
        yield return Quarter(node, _90Angle, 0f);

        SetAngle(node, 0f);
        IsActive = false;
        _CardState = CardState.Front;
        CardInfo(false);
    }

    /// <summary>
    /// Turns the card. Past a quarter turn the talent side faces the player from behind, so it is
    /// turned a half turn of its own to read the right way round.
    /// </summary>
    private void SetAngle(Node node, float degrees)
    {
        node.LocalRotationY = degrees;
        if (_back is { } back) back.LocalRotationY = degrees > _90Angle ? _180Angle : 0f;
    }

    /// <summary>A quarter of a turn, a step each frame for <see cref="_time"/>: from one angle towards the next (the caller sets where it ends).</summary>
    private IEnumerator Quarter(Node node, float from, float to)
    {
        var elapsed = 0f;
        while (elapsed < _time)
        {
            SetAngle(node, Lerp(from, to, elapsed / _time));
            yield return null;
            elapsed += Time.DeltaTime;
        }
    }

    private static float Lerp(float from, float to, float t) => from + (to - from) * Math.Clamp(t, 0f, 1f);

    private void Face()
    {
        _front?.SetActive(true);
        _back?.SetActive(false);
        if (_back is { } back) back.LocalRotationY = 0f;
    }

    private void StopTurn()
    {
        if (_turn is { IsDone: false } turn) StopRoutine(turn);
        _turn = null;
        IsActive = false;
    }

    private void PlaySound()
    {
        if (_sfx is not null) AudioManager.PlaySFXAudioEvent?.Invoke(AudioType.UISFX, _sfx);
    }
}
