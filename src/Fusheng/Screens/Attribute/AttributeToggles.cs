namespace Fusheng.Screens;

/// <summary>
/// From the talents to the points, only with three talents chosen. It makes no click of its own:
/// the page change is the answer.
/// </summary>
public sealed class ShowAttributeChange : ShowPauseToggle<TalentSelect, GameAttributeChange>
{
    public const string NotChosen = "天赋点未全部选择";

    protected override async Task OnTrigger()
    {
        var talents = Require(AnchorUI);
        if (talents.ChooseCount < GameConst.MaxTalentCount)
        {
            Log.Debug("prompt play talent not select");
            TipQueue.ShowTipAction(NotChosen);
            return;
        }

        var points = Require(ControlUI);
        await talents.OnPause(_nextOperate);
        await points.OnShow();
    }
}

/// <summary>From the points back to the menu.</summary>
public sealed class CloseAttributeChange : CloseResumeToggle<MainMenu, GameAttributeChange>;

/// <summary>Opens the offer of more points.</summary>
public sealed class ShowMoreAtt : ShowToggle<GetMoreAttPoints>;

/// <summary>Closes the offer of more points.</summary>
public sealed class CloseMoreAtt : CloseToggle<GetMoreAttPoints>;

/// <summary>Opens the offer to refund the starting attributes (the fate wheel's).</summary>
public sealed class ShowResetAtt : ShowToggle<ResetAttribute>;

/// <summary>Closes the refund offer.</summary>
public sealed class CloseResetAtt : CloseToggle<ResetAttribute>;
