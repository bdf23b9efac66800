namespace Fusheng.Scenes;

/// <summary>What the life bench plays before the screenshot.</summary>
public enum LifeTour
{
    /// <summary>A dozen weeks into a life.</summary>
    Journal,

    /// <summary>The life played to its end: the account over the journal.</summary>
    Account,

    /// <summary>The account's plain claim taken: the journal with its end-of-life controls.</summary>
    End,

    /// <summary>The auto-advance card over the journal.</summary>
    AutoCard,

    /// <summary>The first week of a life left alone: the idle hint breathing.</summary>
    Idle,

    /// <summary>
    /// A life stepped on every second frame to its end, measuring the bytes the window's thread
    /// allocates in the frames with a step and in those between (<see cref="MeasuredFigures"/>).
    /// </summary>
    Play,

    /// <summary>The fate wheel with its bar two-thirds full.</summary>
    Wheel,

    /// <summary>The fate wheel with its bar full, breathing.</summary>
    WheelFull,

    /// <summary>The level-up sheet over the fate wheel.</summary>
    LevelUp,
}

/// <summary>
/// The screen bench's life scenes: the real game, booted as <see cref="GameApp.Boot"/> does, and
/// then played by itself (a life begun straight from the menu, weeks tapped on at a reading pace)
/// so a screenshot after a number of frames shows the journal, the account or the end controls.
/// Run it on a data folder of its own (<c>--data-dir</c>): it writes a profile there.
/// </summary>
public static class LifeBench
{
    /// <param name="warmLives">For <see cref="LifeTour.Play"/>: lives played to their end (and the
    /// menu) before the one measured, so its figures are of a process that has met the game's
    /// texts before (the font's caches filled as a long session's are).</param>
    public static void Boot(GameLoop loop, int? seed, LifeTour tour, int warmLives = 0)
    {
        GameApp.Boot(loop, seed ?? 7);
        TimeTool.Source = new LoopClock(loop);
        loop.Scenes.Register(GamingScene.Name, scene =>
        {
            GamingScene.Build(scene);
            scene.CreateRoot("LifeTour").AddComponent<LifeTourPlayer>(p =>
            {
                p.Tour = tour;
                p.WarmLives = warmLives;
            });
        });
    }
}

/// <summary>Plays a <see cref="LifeTour"/> once the menu is open.</summary>
internal sealed class LifeTourPlayer : Component
{
    /// <summary>Frames between two taps on the journal.</summary>
    public const int TapEvery = 7;

    /// <summary>Weeks tapped in the journal tour.</summary>
    public const int JournalSteps = 12;

    public LifeTour Tour;

    /// <summary>Lives the <see cref="LifeTour.Play"/> tour plays through before the one it measures.</summary>
    public int WarmLives;

    private int _livesDone;

    private int _frame = -1;
    private int _steps;
    private bool _claimed;

    protected override void Update()
    {
        var menu = UIManager.InstanceOrNull is { } pages && pages.TryGetUI<MainMenu>(out var m) ? m : null;
        var dia = UIManager.InstanceOrNull is { } p2 && p2.TryGetUI<ShowDia>(out var d) ? d : null;
        if (dia is null) return;
        if (_frame < 0)
        {
            if (menu is not { IsShowing: true, IsUnlocked: true } || PlayerManager.InstanceOrNull?.Player is null) return;
            _frame = 0;
            if (Tour >= LifeTour.Wheel) OpenWheel(menu);
            else BeginLife(menu, dia);
            return;
        }

        _frame++;
        var player = PlayerManager.Instance.Player!;
        var wantSteps = Tour switch { LifeTour.Journal => JournalSteps, LifeTour.Idle => 0, _ => int.MaxValue };
        if (Tour == LifeTour.LevelUp && _frame == 60 && UIManager.Instance.Get<FateWheel>() is { CanLevelUp: true } wheel)
        {
            wheel._upLevelButton?.Press();
        }

        if (Tour >= LifeTour.Wheel) return;
        if (Tour == LifeTour.AutoCard)
        {
            if (_frame == 30) dia._autoNextButton?._autoDiaButton?.Press();
            return;
        }

        if (Tour == LifeTour.Play)
        {
            if (_livesDone < WarmLives && player.IsDead) EndWarmLife(dia);
            else Play(player, dia);
            return;
        }

        if (!player.IsDead && _steps < wantSteps && _frame % TapEvery == 0 && dia._cycleDia is { } journal)
        {
            if (journal.Advance()) _steps++;
        }

        if (Tour == LifeTour.End && !_claimed && UIManager.Instance.Get<CloseAccount>() is { IsNormalShown: true } account)
        {
            _claimed = true;
            account._close?.Trigger().Forget("the bench's claim");
        }
    }

    /// <summary>Steps taken before the measuring starts: the first ones fill caches and pools.</summary>
    public const int WarmSteps = 12;

    private long _allocated = -1;
    private bool _steppedLast;
    private long _stepFrames, _stepBytes, _stepMost, _betweenFrames, _betweenBytes, _betweenMost, _betweenAllocating;
    // Each measured frame's bytes, kept from the start so the measuring allocates nothing itself.
    private readonly long[] _stepSamples = new long[4096];
    private readonly long[] _betweenSamples = new long[4096];

    // Each frame's bytes (from this point of the last frame to this one) count against the step
    // taken in it, or between steps; the frames of the life's end are not measured.
    private void Play(Player player, ShowDia dia)
    {
        var now = GC.GetAllocatedBytesForCurrentThread();
        if (_allocated >= 0 && _steps > WarmSteps && !player.IsDead && _livesDone == WarmLives)
        {
            var bytes = now - _allocated;
            if (_steppedLast)
            {
                if (_stepFrames < _stepSamples.Length) _stepSamples[_stepFrames] = bytes;
                _stepFrames++;
                _stepBytes += bytes;
                _stepMost = Math.Max(_stepMost, bytes);
            }
            else
            {
                if (_betweenFrames < _betweenSamples.Length) _betweenSamples[_betweenFrames] = bytes;
                if (bytes > 0) _betweenAllocating++;
                _betweenFrames++;
                _betweenBytes += bytes;
                _betweenMost = Math.Max(_betweenMost, bytes);
            }

            MeasuredFigures.Set("lifeSteps", _steps);
            MeasuredFigures.Set("stepFrames", _stepFrames);
            MeasuredFigures.Set("bytesPerStepFrame", _stepFrames == 0 ? 0 : (double)_stepBytes / _stepFrames);
            MeasuredFigures.Set("mostBytesInAStepFrame", _stepMost);
            MeasuredFigures.Set("framesBetweenSteps", _betweenFrames);
            MeasuredFigures.Set("bytesPerFrameBetweenSteps", _betweenFrames == 0 ? 0 : (double)_betweenBytes / _betweenFrames);
            MeasuredFigures.Set("mostBytesInAFrameBetweenSteps", _betweenMost);
            MeasuredFigures.Set("framesBetweenStepsAllocating", _betweenAllocating);
            MeasuredFigures.Set("medianBytesPerStepFrame", Median(_stepSamples, _stepFrames));
            MeasuredFigures.Set("medianBytesPerFrameBetweenSteps", Median(_betweenSamples, _betweenFrames));
        }

        _steppedLast = false;
        _allocated = GC.GetAllocatedBytesForCurrentThread();
        // Space every second frame; the step guard lets a step through every few presses.
        var before = player.Events.Count;
        if (!player.IsDead && _frame % 2 == 0 && dia._cycleDia is { } journal && journal.Advance() && player.Events.Count != before)
        {
            _steps++;
            _steppedLast = true;
        }
    }

    // A warm-up life's end: its account claimed, the menu again, and the tour starts over from there.
    private void EndWarmLife(ShowDia dia)
    {
        if (!_claimed && UIManager.Instance.Get<CloseAccount>() is { IsNormalShown: true } account)
        {
            _claimed = true;
            account._close?.Trigger().Forget("the bench's claim");
        }
        else if (_claimed && dia._autoNextButton is { IsAtEnd: true } && dia.CloseOnEscape())
        {
            _livesDone++;
            _claimed = false;
            _frame = -1;
            _steps = 0;
            _allocated = -1;
            _steppedLast = false;
            MeasuredFigures.Set("warmLives", _livesDone);
        }
    }

    // The medians sort a copy of the samples.
    private readonly long[] _sorted = new long[4096];

    private double Median(long[] samples, long count)
    {
        var n = (int)Math.Min(count, samples.Length);
        if (n == 0) return 0;
        Array.Copy(samples, _sorted, n);
        Array.Sort(_sorted, 0, n);
        return n % 2 == 1 ? _sorted[n / 2] : (_sorted[n / 2 - 1] + _sorted[n / 2]) / 2.0;
    }

    private void OpenWheel(MainMenu menu)
    {
        var profile = UserPrefsManager.Instance.PlayerData!;
        var need = LoadAllData.Instance.LevelData.Levels.TryGetValue(profile.GetLevel(), out var item) ? item.NextLevelExperienceValue : 0;
        profile.ExperienceValue = Tour == LifeTour.Wheel ? need * 2 / 3 : need;
        profile.AvailableAgnPtValue = 4;
        menu._buttons[1].Press(); // 命运之轮
    }

    private static void BeginLife(MainMenu menu, ShowDia dia)
    {
        menu.OnHide().Forget("the bench leaving the menu");
        var manager = PlayerManager.Instance;
        manager.InitPlayer();
        var player = manager.Player!;
        var bus = EventSystemManager.Instance;
        bus.Send(new NewGameStart());
        var talents = player.Tables.TalentList.Talents.Where(t => t.TalentType >= 1).Take(GameConst.MaxTalentCount).ToArray();
        bus.Send(new SelectTalentEvent { Talents = talents });
        // Points round the six attributes, one at a time, as a player might spread them.
        for (var guard = 0; player.AvailableAttributeCount > 0 && guard < 200; guard++)
        {
            PlayerEvent.Instance.ChangeAttribute?.Invoke(guard % 6 + 1, 1);
        }

        GameState.FateWheel = false;
        WaitThenShow(menu, dia).Forget("the bench showing the journal");
    }

    private static async Task WaitThenShow(MainMenu menu, ShowDia dia)
    {
        while (menu.IsShowing || menu.IsHiding) await GameLoop.NextFrame();
        await dia.OnShow();
    }
}
