using System.Collections;

namespace Fusheng.Screens;

/// <summary>
/// Holding a card shows its description: a press longer than <see cref="_pressTime"/> toggles
/// the description when it is let go; a shorter one is an ordinary tap.
/// </summary>
public sealed class ShowTalentDecButton : Component, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>Seconds a press must last.</summary>
    public float _pressTime = 0.5f;

    /// <summary>Layout value: the card this element serves.</summary>
    public TalentItem? _talentItem;

    private Routine? _timer;
    private float _time;
    private bool _isPressDown;

    /// <summary>Seconds the current (or last) press has lasted.</summary>
    public float PressedSeconds => _time;

    public void Register(TalentItem talentItem) => _talentItem = talentItem;

    public void OnPointerDown(PointerEventData eventData)
    {
        _isPressDown = true;
        if (_timer is { IsDone: false } running) StopRoutine(running);
        _timer = StartRoutine(Timer());
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        _isPressDown = false;
        if (_timer is { IsDone: false } running) StopRoutine(running);
        _timer = null;
        // A cover shows no talent to read: held or not, the press turns it as a tap does.
        if (_time > _pressTime && _talentItem is { CardState: CardState.Back, IsActive: false } item)
        {
            item.ShowTalentInfo();
            // The release also clicks the card; a long press is not meant to turn or select it.
            item.SwallowNextTap();
        }
    }

    private IEnumerator Timer()
    {
        _time = 0f;
        while (_isPressDown)
        {
            yield return null;
            _time += Time.DeltaTime;
        }
    }
}
