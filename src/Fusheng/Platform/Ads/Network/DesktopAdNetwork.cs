/*
 * Plays the part of an ad network inside the game window, with routines on the frame loop in place
 * of a server. A load waits a frame, then Refusal decides between an error and a new ad. Showing a
 * banner builds a BannerView and starts RenderBanner, which reveals the strip, reports to the
 * listener and turns the lines until the ad is destroyed. Showing a video reuses one CardView,
 * whose countdown ends in the reward callbacks. Banners and card share _lineSeed as their starting
 * line, so Init should come before the first show.
 */
using System.Collections;
using System.Numerics;

namespace Fusheng.Platform;

/// <summary>
/// The desktop's ad network: ours and offline. A banner is a strip at the bottom of the window
/// with a rotating line of proverbs and tips; a rewarded "video" is a full-window card with a
/// countdown, a close button and, once watched, the offer to watch again. Nothing is tracked and
/// nothing leaves the machine.
/// </summary>
/// <remarks>
/// How it answers is set in fusheng.config.json, so every path of the game's listeners can be
/// seen: the fill rate, failing loads, the banner's render delay, the verify flag, the play-again
/// offer and the card's length. Loads answer on the next frame; every callback comes from the
/// frame loop.
/// </remarks>
public sealed class DesktopAdNetwork : Component, IAdNetwork
{
    public const int NoFillCode = 20001;
    public const int LoadErrorCode = 40000;
    public const string DislikeOption = "不感兴趣";

    private static readonly Rgba Dim = Rgba.FromHex("#1E1A17E0");
    private static readonly Rgba Strip = Rgba.FromHex("#2B2622F2");
    private static readonly Rgba StripInk = Rgba.FromHex("#F3EBDD");
    private static readonly Rgba Tag = Rgba.FromHex("#B8322A");

    /// <summary>
    /// Holds a view from ShowExpressBannerAd until its ad is shown again or destroyed, including
    /// strips still hidden while they wait to render.
    /// </summary>
    private readonly List<BannerView> _banners = [];
    private int _lineSeed;
    /// <summary>
    /// Built at the first video and kept; closing only hides it, so later videos reuse the same
    /// nodes.
    /// </summary>
    private CardView? _card;

    /// <summary>
    /// The source of the fill draws and the first line: the run's seed makes it the same on
    /// every run (a scripted tour photographs the same banners); set it to draw otherwise.
    /// </summary>
    public Random Random { get; set; } = RandomTool.Instance.Apart(AdsSalt);

    private const int AdsSalt = 0x41_64_73; // its own stream, whatever the seed

    public bool IsInitialised { get; private set; }

    /// <summary>The banner strips now in the window.</summary>
    public IEnumerable<Node> BannerNodes => _banners.Where(b => b.Root.ActiveSelf).Select(b => b.Root);

    /// <summary>Adds the banner strips now in the window to <paramref name="into"/> (what a frame asks, without a query).</summary>
    public void AddBannerNodes(List<Node> into)
    {
        foreach (var b in _banners)
        {
            if (b.Root.ActiveSelf) into.Add(b.Root);
        }
    }

    /// <summary>The rewarded card while it is up.</summary>
    public Node? CardNode => _card is { Root.ActiveSelf: true } ? _card.Root : null;

    /// <summary>The card's countdown label (screenshots, tests).</summary>
    public Label? CardCountdown => _card?.Countdown;

    public void Init(AdNetworkConfig config, Action<bool, string> callback)
    {
        IsInitialised = true;
        // With 12 lines this gives 0 to 11. It draws from the same Random as the fill checks, so
        // moving or repeating it changes which loads are filled for a given seed.
        _lineSeed = Random.Next(AdLines.Lines.Count);
        callback(true, $" desktop ad network for {config.AppName} ({config.AppId}): offline, nothing tracked");
    }

    /// <summary>
    /// There is nothing to ask for here, yet the call has to stay cheap and repeatable because the
    /// manager makes it on each use of AdNative.
    /// </summary>
    public void RequestPermissionIfNecessary()
    {
    }

    public void LoadBannerExpressAd(AdSlot slot, IBannerExpressAdListener listener) =>
        StartRoutine(AfterAFrame(() =>
        {
            // Decided when the answer is due, not when the load is asked for, so the settings are
            // read a frame after the call.
            if (Refusal() is { } refusal) listener.OnError(refusal.Code, refusal.Message);
            else listener.OnExpressAdLoad([new ExpressAd(slot)]);
        }));

    public void LoadRewardVideoAd(AdSlot slot, IRewardVideoAdListener listener) =>
        StartRoutine(AfterAFrame(() =>
        {
            if (Refusal() is { } refusal)
            {
                listener.OnError(refusal.Code, refusal.Message);
                return;
            }

            var ad = new RewardVideoAd(slot);
            listener.OnRewardVideoAdLoad(ad);
            listener.OnRewardVideoCached(ad);
        }));

    public void ShowExpressBannerAd(DesktopActivity activity, ExpressAd ad, IExpressAdInteractionListener listener, IDislikeInteractionCallback dislike)
    {
        // A destroyed ad is dropped silently: no strip and no callback to either listener.
        if (ad.IsDestroyed) return;
        // One strip per banner: showing it again starts its strip over.
        foreach (var shown in _banners.Where(b => ReferenceEquals(b.Ad, ad)).ToList())
        {
            // The loop runs over a copy because it edits _banners. The removed strip's
            // RenderBanner routine stops when it next finds its root destroyed.
            shown.Remove();
            _banners.Remove(shown);
        }

        var view = new BannerView(this, ad, listener, dislike);
        _banners.Add(view);
        StartRoutine(RenderBanner(view));
    }

    public void DestroyExpressAd(ExpressAd ad)
    {
        // The flag outlives the strip and stops a RenderBanner that is still waiting out its
        // delay. An ad that was never shown has no view here and is only marked.
        ad.IsDestroyed = true;
        ad.IsOnScreen = false;
        foreach (var view in _banners.Where(b => ReferenceEquals(b.Ad, ad)).ToList())
        {
            view.Remove();
            _banners.Remove(view);
        }
    }

    public void ShowRewardVideoAd(DesktopActivity activity, RewardVideoAd ad)
    {
        // There is one card for all videos, so playing another while it is up restarts that card
        // with the new ad.
        _card ??= new CardView(this);
        _card.Play(ad);
    }

    /// <summary>The reason this load gets no ad, or null when it gets one.</summary>
    private (int Code, string Message)? Refusal()
    {
        var settings = ApplicationConst.Settings;
        // Checked before the draw, so forced errors use up no random numbers.
        if (settings.AdLoadError) return (LoadErrorCode, "desktop ad network: the load failed (\"AdLoadError\" is set)");
        // NextDouble lies from 0 up to but not including 1, so a rate of 1 fills every load and a
        // rate of 0 none. At 0.7 a draw of 0.69 gets an ad and 0.70 does not.
        if (Random.NextDouble() >= settings.AdFillRate) return (NoFillCode, "desktop ad network: no ad this time (\"AdFillRate\")");
        return null;
    }

    private static IEnumerator AfterAFrame(Action action)
    {
        // Keeps the listener from being called inside the load call itself, so the caller can
        // finish its own work first.
        yield return null;
        action();
    }

    /// <summary>
    /// Runs for the whole life of one strip. The ad or the strip can go away during any wait or
    /// listener call, so both are checked again before the strip is touched.
    /// </summary>
    private IEnumerator RenderBanner(BannerView view)
    {
        var delay = (float)ApplicationConst.Settings.AdRenderDelay;
        // Even without a delay one frame passes, so OnAdViewRenderSucc does not arrive inside
        // ShowExpressBannerAd.
        if (delay > 0f) yield return new WaitForSeconds(delay);
        else yield return null;
        if (view.Ad.IsDestroyed || view.Root.IsDestroyed) yield break;

        view.Root.SetActive(true);
        view.Root.SetAsLastSibling();
        // Set before the listener is called, because the listener may destroy the ad and so clear
        // this flag; setting it afterwards would mark a destroyed ad as on screen.
        view.Ad.IsOnScreen = true;
        // Reports the size the strip is really drawn at, full width by a tenth of it, and not the
        // size the slot asked for.
        view.Listener.OnAdViewRenderSucc(view.Ad, Canvas.ReferenceSize.X, Canvas.ReferenceSize.X / 10f);
        if (view.Ad.IsDestroyed) yield break; // its page had closed meanwhile
        view.Listener.OnAdShow(view.Ad);

        var turn = 0;
        while (!view.Ad.IsDestroyed && !view.Root.IsDestroyed)
        {
            // An interval of 2000 gives 2 seconds. The floor of half a second also covers an
            // interval left at 0, which would otherwise change the line with hardly any wait.
            yield return new WaitForSeconds(Math.Max(0.5f, view.Ad.SlideIntervalTime / 1000f));
            // While the not-interested question is up, its text stays and turn does not advance.
            // For a destroyed ad or strip, continue leads back to the loop's condition, which ends
            // the routine.
            if (view.Ad.IsDestroyed || view.Root.IsDestroyed || view.IsAsking) continue;
            view.Line.Text = AdLines.At(_lineSeed, ++turn);
        }
    }

    // ---- the views ----------------------------------------------------------------------------

    private static Node Root(Component owner, string name)
    {
        // Views hang under a scene root of their own, so this component must be on a node in a
        // scene before anything is shown.
        var scene = owner.Node.Scene ?? throw new InvalidOperationException("the ad network needs a scene to draw in");
        var root = scene.CreateRoot(name);
        root.Stretch();
        // Starts hidden: a banner is revealed by RenderBanner and the card by Start, once their
        // content is set.
        root.SetActive(false);
        return root;
    }

    private static Label Text(Node parent, string name, string text, float size, Rgba color, TextAlign align = TextAlign.MiddleCenter)
    {
        var node = parent.CreateChild(name);
        node.Stretch();
        var label = node.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = align;
        label.Wrap = true;
        // Lets a press pass through the text to the button behind it. The card's bar turns this
        // back on for its own label.
        label.RaycastTarget = false;
        return label;
    }

    private static Button Press(Node parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, Rgba back, Rgba ink, Action onClick)
    {
        var node = parent.CreateChild(name);
        node.Place(anchor, position, size, anchor);
        var image = node.AddComponent<Image>();
        image.Shape = ImageShape.RoundedRectangle;
        image.CornerRadius = size.Y * 0.2f;
        image.Color = back;
        var button = node.AddComponent<Button>();
        button.TargetGraphic = image;
        button.OnClick.AddListener(onClick);
        // A height of 112 would give 50.4 and is capped at 44; a height of 76 gives 34.2. CardView
        // looks this child up by the name "Text", so the two must change together.
        Text(node, "Text", text, MathF.Min(44f, size.Y * 0.45f), ink);
        return button;
    }

    /// <summary>
    /// One banner's strip, which is either showing a line with the close button or asking the
    /// not-interested question with its two answers. Ask enters the question; Choose and Keep leave
    /// it.
    /// </summary>
    private sealed class BannerView
    {
        public BannerView(DesktopAdNetwork network, ExpressAd ad, IExpressAdInteractionListener listener, IDislikeInteractionCallback dislike)
        {
            Ad = ad;
            Listener = listener;
            Dislike = dislike;
            Root = DesktopAdNetwork.Root(network, "AdBanner");
            var height = Canvas.ReferenceSize.X / 10f;
            var strip = Root.CreateChild("Strip");
            strip.Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(Canvas.ReferenceSize.X, height), new Vector2(0.5f, 1f));
            var back = strip.AddComponent<Image>();
            back.Color = Strip;
            strip.AddComponent<Button>().OnClick.AddListener(() => Listener.OnAdClicked(Ad));

            var tag = strip.CreateChild("Tag");
            tag.Place(new Vector2(0f, 0.5f), new Vector2(24f, 0f), new Vector2(84f, 52f), new Vector2(0f, 0.5f));
            var tagBack = tag.AddComponent<Image>();
            tagBack.Shape = ImageShape.RoundedRectangle;
            tagBack.CornerRadius = 8f;
            tagBack.Color = Tag;
            tagBack.RaycastTarget = false;
            DesktopAdNetwork.Text(tag, "Text", "闲话", 30f, StripInk);

            var lineNode = strip.CreateChild("Line");
            lineNode.Stretch(128f, 0f, 120f, 0f);
            Line = DesktopAdNetwork.Text(lineNode, "Text", AdLines.At(network._lineSeed, 0), 36f, StripInk, TextAlign.MiddleLeft);
            Line.Wrap = false;

            Close = Press(strip, "Close", "×", new Vector2(1f, 0.5f), new Vector2(-20f, 0f), new Vector2(76f, 76f), Rgba.FromHex("#FFFFFF22"), StripInk, Ask);
            // Sits left of Cancel: 20 of margin, 156 of Cancel's width and 20 of gap make the 196.
            NotInterested = Press(strip, "NotInterested", DislikeOption, new Vector2(1f, 0.5f), new Vector2(-196f, 0f), new Vector2(220f, 76f), Tag, StripInk, Choose);
            Cancel = Press(strip, "Cancel", "取消", new Vector2(1f, 0.5f), new Vector2(-20f, 0f), new Vector2(156f, 76f), Rgba.FromHex("#FFFFFF22"), StripInk, () => Keep(cancelled: true));
            // Close and Cancel share the strip's right end, so only one of them may be active at a
            // time; the strip starts with Close.
            NotInterested.Node.SetActive(false);
            Cancel.Node.SetActive(false);
        }

        public ExpressAd Ad { get; }

        public IExpressAdInteractionListener Listener { get; }

        public IDislikeInteractionCallback Dislike { get; }

        public Node Root { get; }

        public Label Line { get; }

        public Button Close { get; }

        public Button NotInterested { get; }

        public Button Cancel { get; }

        /// <summary>
        /// Read from the button itself, so there is no separate flag to keep in step. RenderBanner
        /// uses it to hold the line still.
        /// </summary>
        public bool IsAsking => NotInterested.Node.ActiveSelf;

        public void Remove()
        {
            // The root may already be gone, for instance with its scene, and is then left alone.
            if (!Root.IsDestroyed) Node.Destroy(Root);
        }

        private void Ask()
        {
            Close.Node.SetActive(false);
            NotInterested.Node.SetActive(true);
            Cancel.Node.SetActive(true);
            Line.Text = "不想再看到这条闲话？";
            Dislike.OnShow();
        }

        private void Choose()
        {
            // The game's callback destroys the ad and this strip with it when it accepts the
            // choice, so the buttons are put back only if the ad is still alive afterwards.
            Dislike.OnSelected(0, DislikeOption, false);
            if (!Ad.IsDestroyed) Keep(cancelled: false);
        }

        /// <summary>
        /// Restores the normal strip after either answer. OnCancel is sent only for a real cancel,
        /// as a choice has already been reported through OnSelected.
        /// </summary>
        private void Keep(bool cancelled)
        {
            NotInterested.Node.SetActive(false);
            Cancel.Node.SetActive(false);
            Close.Node.SetActive(true);
            // The question has to be replaced here, or it would stay until the next turn of the
            // rotation.
            Line.Text = AdLines.At(0, 0);
            if (cancelled) Dislike.OnCancel();
        }
    }

    /// <summary>The rewarded card's key line before the video is watched, and after (keyboard, pad).</summary>
    public const string CardSkipKeys = "Esc：跳过";
    public const string CardSkipPadKeys = "〔B〕：跳过";
    public const string CardCloseKeys = "Esc：关闭";
    public const string CardClosePadKeys = "〔B〕：关闭";

    /// <summary>
    /// The card for rewarded videos. Play and PlayAgain both lead to Start, which resets the card
    /// and runs Count; CloseOrSkip ends the show. Two flags hold its state: _againRun tells which
    /// run this is and so which listener hears it, and _watched tells whether its countdown has
    /// finished.
    /// </summary>
    private sealed class CardView
    {
        private readonly DesktopAdNetwork _network;
        private readonly Label _title;
        private readonly Label _line;
        private readonly Button _close;
        private readonly Button _again;
        private readonly Label _closeText;
        private RewardVideoAd? _ad;
        /// <summary>
        /// The current countdown, kept so that a restart or a skip can stop it.
        /// </summary>
        private Routine? _run;
        private bool _againRun;
        private bool _watched;

        public CardView(DesktopAdNetwork network)
        {
            _network = network;
            Root = DesktopAdNetwork.Root(network, "AdRewardCard");
            Root.Stretch();
            var dim = Root.AddComponent<Image>();
            dim.Color = Dim; // takes every press meant for the page beneath

            var card = Root.CreateChild("Card");
            card.Place(SceneBuilding.Center, new Vector2(0f, -40f), new Vector2(900f, 1240f), SceneBuilding.Center);
            var paper = card.AddComponent<Image>();
            paper.Shape = ImageShape.RoundedRectangle;
            paper.CornerRadius = 36f;
            paper.Color = Palette.Paper;
            paper.RaycastTarget = false;

            var tag = card.CreateChild("Tag");
            tag.Place(new Vector2(0.5f, 0f), new Vector2(0f, 96f), new Vector2(220f, 60f), new Vector2(0.5f, 0f));
            var tagBack = tag.AddComponent<Image>();
            tagBack.Shape = ImageShape.RoundedRectangle;
            tagBack.CornerRadius = 10f;
            tagBack.Color = Palette.Seal;
            tagBack.RaycastTarget = false;
            DesktopAdNetwork.Text(tag, "Text", "浮生小憩", 34f, Palette.PaperLight);

            var titleNode = card.CreateChild("Title");
            titleNode.Place(new Vector2(0.5f, 0f), new Vector2(0f, 200f), new Vector2(780f, 90f), new Vector2(0.5f, 0f));
            _title = DesktopAdNetwork.Text(titleNode, "Text", "歇一歇脚，奖励随后就到", 52f, Palette.Ink);

            var ring = card.CreateChild("Ring");
            ring.Place(SceneBuilding.Center, new Vector2(0f, -90f), new Vector2(340f, 340f), SceneBuilding.Center);
            Ring = ring.AddComponent<Image>();
            Ring.Shape = ImageShape.Ring;
            Ring.RingThickness = 14f;
            Ring.Color = Palette.Seal;
            Ring.FillMethod = FillMethod.Radial360;
            Ring.FillAmount = 1f;
            Ring.RaycastTarget = false;
            Countdown = DesktopAdNetwork.Text(ring, "Count", "5", 150f, Palette.Ink);
            Countdown.Bold = true;

            var lineNode = card.CreateChild("Line");
            lineNode.Place(SceneBuilding.Center, new Vector2(0f, 200f), new Vector2(760f, 160f), SceneBuilding.Center);
            _line = DesktopAdNetwork.Text(lineNode, "Text", AdLines.At(network._lineSeed, 0), 44f, Palette.InkSoft);

            var bar = card.CreateChild("AdBar");
            bar.Place(new Vector2(0.5f, 1f), new Vector2(0f, -250f), new Vector2(760f, 72f), new Vector2(0.5f, 1f));
            var barText = DesktopAdNetwork.Text(bar, "Text", "—— 本地闲话，不联网，不记录 ——", 30f, Palette.InkSoft);
            // The bar has no image of its own, so its label must catch the presses for the button
            // added next.
            barText.RaycastTarget = true;
            // Listener is looked up at the press, so the click goes to the run playing then.
            bar.AddComponent<Button>().OnClick.AddListener(() => Listener?.OnAdVideoBarClick());

            _again = Press(card, "Again", "再看一次", new Vector2(0.5f, 1f), new Vector2(-200f, -96f), new Vector2(340f, 112f), Theme.Default.Palette.PaperDark, Palette.Ink, PlayAgain);
            _close = Press(card, "Close", "跳过", new Vector2(0.5f, 1f), new Vector2(200f, -96f), new Vector2(340f, 112f), Palette.Seal, Palette.PaperLight, CloseOrSkip);
            // Kept because the one button changes between skip and close, in both wording and
            // colour.
            _closeText = _close.Node.Find("Text")!.GetComponent<Label>()!;

            // Its one key: Esc (the pad's B) skips, or closes once watched, as the button does.
            var keysNode = card.CreateChild("Keys");
            keysNode.Place(new Vector2(0.5f, 1f), new Vector2(0f, -24f), new Vector2(760f, 56f), new Vector2(0.5f, 1f));
            var keys = DesktopAdNetwork.Text(keysNode, "Text", CardSkipKeys, 30f, Theme.Default.Palette.InkFaint);
            _keys = KeyHint.On(keys, CardSkipKeys, CardSkipPadKeys);
        }

        private readonly KeyHint _keys;

        public Node Root { get; }

        public Label Countdown { get; }

        public Image Ring { get; }

        /// <summary>
        /// Null when the game attached no listener for this run; the callbacks are then left out
        /// while the card works as usual.
        /// </summary>
        private IRewardAdInteractionListener? Listener => _againRun ? _ad?.PlayAgainListener : _ad?.InteractionListener;

        public void Play(RewardVideoAd ad)
        {
            _ad = ad;
            // Must be reset before Start, which uses it to choose the title and the listener.
            _againRun = false;
            Start();
        }

        private void Start()
        {
            _watched = false;
            _again.Node.SetActive(false);
            // Alone, the button stands in the middle. Count moves it 200 to the right when the
            // play-again button appears on the left, leaving 60 between the two 340-wide buttons.
            _close.Node.Place(new Vector2(0.5f, 1f), new Vector2(0f, -96f), new Vector2(340f, 112f), new Vector2(0.5f, 1f));
            _closeText.Text = "跳过";
            _keys.Say(CardSkipKeys, CardSkipPadKeys);
            // Skipping is the quiet way out; once watched, closing is the thing to do.
            _close.Node.GetComponent<Image>()!.Color = Palette.PaperLight;
            _closeText.Color = Palette.InkSoft;
            _title.Text = _againRun ? "再歇一会儿，奖励再来一份" : "歇一歇脚，奖励随后就到";
            Root.SetActive(true);
            Root.SetAsLastSibling();
            // Counts runs started, skipped ones included: a first run followed by a play-again
            // makes 2.
            _ad!.Plays++;
            Listener?.OnAdShow();
            // An earlier countdown may still be running if a video is played over another. Left
            // alone, it would write to the same card and report a second reward.
            _run?.Stop();
            _run = _network.StartRoutine(Count());
        }

        private IEnumerator Count()
        {
            var length = (float)ApplicationConst.Settings.AdVideoSeconds;
            var left = length;
            var turn = 0;
            var sinceLine = 0f;
            // A length of zero or less skips the loop, and the video counts as watched without a
            // countdown.
            while (left > 0f)
            {
                // Rounded up, so 4.2 seconds left shows 5 and 0.3 shows 1; the label never reads 0
                // during the run.
                Countdown.Text = ((int)MathF.Ceiling(left)).ToString(System.Globalization.CultureInfo.InvariantCulture);
                Ring.FillAmount = length > 0f ? left / length : 0f;
                yield return null;
                left -= Time.DeltaTime;
                sinceLine += Time.DeltaTime;
                // A new line about every 2 seconds, so a 5-second video changes it twice.
                if (sinceLine >= 2f)
                {
                    sinceLine = 0f;
                    _line.Text = AdLines.At(_network._lineSeed, ++turn);
                }
            }

            Countdown.Text = "✓";
            Ring.FillAmount = 1f;
            // Set before the listeners are called, so a close from then on is not reported as a
            // skip.
            _watched = true;
            // Held in a local so that both calls go to the same listener, even if the first one
            // starts another run.
            var listener = Listener;
            listener?.OnVideoComplete();
            // The flag comes from the settings and the reward from the slot the video was loaded
            // with. The listener must look at the flag itself, as this call is made for false as
            // well.
            listener?.OnRewardVerify(ApplicationConst.Settings.AdRewardVerify, _ad!.Slot.RewardAmount, _ad.Slot.RewardName);
            _title.Text = "奖励已到手";
            _closeText.Text = "关闭";
            _keys.Say(CardCloseKeys, CardClosePadKeys);
            _close.Node.GetComponent<Image>()!.Color = Palette.Seal;
            _closeText.Color = Palette.PaperLight;
            // Offered only after the first run, so one Play leads to two runs at most.
            if (!_againRun && ApplicationConst.Settings.AdPlayAgain)
            {
                _again.Node.SetActive(true);
                _close.Node.Place(new Vector2(0.5f, 1f), new Vector2(200f, -96f), new Vector2(340f, 112f), new Vector2(0.5f, 1f));
            }
        }

        private void PlayAgain()
        {
            // Refuses a second run before the first has been watched, and a third after the
            // second.
            if (!_watched || _againRun) return;
            _againRun = true;
            Start();
        }

        private void CloseOrSkip()
        {
            // Stopped first, so a skipped video cannot go on to finish its countdown and report a
            // reward.
            _run?.Stop();
            if (!_watched) Listener?.OnVideoSkip();
            // Hidden before OnAdClose is sent: a listener that plays another video from there
            // shows this same card again, and hiding it later would take that video off the
            // screen.
            Root.SetActive(false);
            // The close of the whole show is the first run's, whichever run was last.
            _ad?.PlayAgainListener?.OnAdClose();
            // Reached for skipped and watched videos alike, after the play-again listener, which
            // is told of the close even if no second run took place.
            _ad?.InteractionListener?.OnAdClose();
        }
    }
}
