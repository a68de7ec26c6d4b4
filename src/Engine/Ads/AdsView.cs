/*
 * Draws placeholder adverts out of ordinary UI objects and runs one full-window advert at a time.
 * Refresh builds a banner's objects when it is first shown and then switches them on and off,
 * until Remove destroys them. Open puts up the overlay and suspends the game's input; Tick adds up
 * the time, tells the ad when its length has passed and updates the countdown and close button;
 * Close takes the overlay down, gives input back and tells the ad whether it ran to its end.
 * Banners and the notice share one canvas made on first use. The overlay and the notice keep time
 * only through Tick.
 */
using System.Globalization;
using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.UI;

namespace Skyhauler.Engine.Ads;

/// <summary>
/// The adverts on screen: a canvas above every other that survives scene loads, with the banner placeholders,
/// the full-window overlay and a short notice line.
/// </summary>
sealed class AdsView
{
    public const int SortOrder = 1000;
    public const string OverlayName = "AdOverlay", CloseName = "AdClose", CountdownName = "AdCountdown", NoticeName = "AdNotice";

    readonly AdsSdk _sdk;
    /// <summary>
    /// Holds hidden banners too, and an entry may point at an object already removed, so check
    /// IsRemoved before using one.
    /// </summary>
    readonly Dictionary<Banner, SceneObject> _banners = new();
    SceneObject? _root, _overlay, _notice;
    /// <summary>
    /// The overlay's parts from here to _sweep are set by Open and nulled by Close, so outside that
    /// span they are null.
    /// </summary>
    Button? _close;
    Text? _countdown;
    Image? _progress;
    Widget? _sweep;
    /// <summary>
    /// Both in the unit of Tick's dt: the time the open advert has shown, and the time the notice
    /// has left.
    /// </summary>
    float _elapsed, _noticeLeft;
    /// <summary>
    /// Set once the advert has run its length. It keeps Finished to one call per Open and is the
    /// result handed to Closed.
    /// </summary>
    bool _finished;

    public AdsView(AdsSdk sdk) => _sdk = sdk;

    Runtime Rt => _sdk.Runtime;
    AdsLook Look => _sdk.Settings.Look;
    /// <summary>
    /// Not null exactly while an advert is open; Tick, UpdateOverlay and Close all test it first.
    /// </summary>
    public FullScreenAd? OverlayAd { get; private set; }

    /// <summary>
    /// Makes the shared canvas on first use, and again if it has been removed. The banner entries
    /// are cleared then because their objects were children of the old canvas.
    /// </summary>
    SceneObject Root
    {
        get
        {
            if (_root is { IsRemoved: false }) return _root;
            _root = Rt.Create("Ads Canvas");
            _root.Add<Canvas>().SortOrder = SortOrder;
            Stretch(_root.Add<Widget>());
            Rt.KeepAcrossScenes(_root);
            _banners.Clear();
            return _root;
        }
    }

    // ---- banners -----------------------------------------------------------------------------------

    public void Refresh(Banner b)
    {
        // A late refresh must not build objects again for a banner that is gone.
        if (b.IsDestroyed) return;
        if (!b.IsShowing)
        {
            if (_banners.TryGetValue(b, out var shown) && !shown.IsRemoved) shown.SetActive(false);
            return;
        }
        // BuildBanner may clear the dictionary by way of Root, but the entry is stored after it
        // returns and so survives. Size and position are read only while building; a change to
        // them shows only after Remove and another Refresh.
        if (!_banners.TryGetValue(b, out var o) || o.IsRemoved) _banners[b] = o = BuildBanner(b);
        o.SetActive(true);
    }

    public void Remove(Banner b)
    {
        if (_banners.Remove(b, out var o)) Rt.Destroy(o);
    }

    SceneObject BuildBanner(Banner b)
    {
        var o = Rt.Create(b.ObjectName, Root);
        var w = o.Add<Widget>();
        var size = b.Size;
        Vector2 anchor = b.Position switch
        {
            AdPosition.Top => new(0.5f, 0), AdPosition.Bottom => new(0.5f, 1),
            AdPosition.TopLeft => new(0, 0), AdPosition.TopRight => new(1, 0),
            AdPosition.BottomLeft => new(0, 1), AdPosition.BottomRight => new(1, 1),
            _ => new(0.5f, 0.5f),
        };
        // The anchors span the parent from x 0 to 1, so a width delta of 0 means the parent's full
        // width. The pivot's y equals the anchor's, 0 at the top and 1 at the bottom, which keeps
        // the strip inside the edge it touches.
        if (size.IsFullWidth)
        {
            w.AnchorMin = new(0, anchor.Y); w.AnchorMax = new(1, anchor.Y); w.Pivot = new(0.5f, anchor.Y);
            w.SizeDelta = new(0, size.Height);
        }
        else
        {
            // One point serves as anchor and pivot, so a banner at (1, 1) has its own bottom right
            // corner on the canvas's.
            w.AnchorMin = w.AnchorMax = w.Pivot = anchor;
            w.Size = new(size.Width, size.Height);
        }
        var bg = o.Add<Image>();
        bg.Color = Look.Panel; bg.Outline = 2; bg.OutlineColor = Look.Accent.WithAlpha(200);
        bg.CornerRadius = size.IsFullWidth ? 0 : 14;
        var button = o.Add<Button>();
        // A banner takes clicks, but the keyboard's and the gamepad's focus pass it by.
        button.Focusable = false;
        button.AddListener(b.Pressed);

        // Low banners put everything in one row: the badge covers x 14 to 52, the headline starts
        // at 64, and the second line is set from the right edge.
        if (size.IsFullWidth || size.Height < 120)
        {
            Badge(o, new(0, 0.5f), new(14, 0), new(0, 0.5f));
            Label(o, "AdHeadline", "Placeholder advert", 20, new(0, 0.5f), new(64, 0), new(320, size.Height), Look.Text, true, TextAlign.Left, new(0, 0.5f));
            Label(o, "AdLine", "This space shows an advert", 15, new(1, 0.5f), new(-16, 0), new(340, size.Height), Look.TextDim, false, TextAlign.Right, new(1, 0.5f));
        }
        else
        {
            Badge(o, new(0, 0), new(12, 12), new(0, 0));
            var pic = Node(o, "AdPicture", new(0.5f, 0), new(0, 48), new(size.Width - 36, size.Height * 0.42f), new(0.5f, 0));
            var img = pic.Add<Image>();
            img.Color = Look.Edge; img.CornerRadius = 10; img.RaycastTarget = false;
            Label(pic, "AdPictureText", "300 × 250", 22, new(0.5f, 0.5f), Vector2.Zero, new(size.Width - 40, 40), Look.TextDim, true);
            Label(o, "AdHeadline", "Placeholder advert", 21, new(0.5f, 1), new(0, -50), new(size.Width - 24, 28), Look.Text, true, pivot: new(0.5f, 1));
            Label(o, "AdLine", "This space shows an advert", 15, new(0.5f, 1), new(0, -24), new(size.Width - 24, 22), Look.TextDim, pivot: new(0.5f, 1));
        }
        return o;
    }

    void Badge(SceneObject parent, Vector2 anchor, Vector2 pos, Vector2 pivot)
    {
        var badge = Node(parent, "AdBadge", anchor, pos, new(38, 24), pivot);
        var img = badge.Add<Image>();
        img.Color = Look.Accent; img.CornerRadius = 6; img.RaycastTarget = false;
        Label(badge, "AdBadgeText", "AD", 15, new(0.5f, 0.5f), Vector2.Zero, new(38, 24), Look.Panel, true).OutlineWidth = 0;
    }

    // ---- the full-window overlay -------------------------------------------------------------------

    public void Open(FullScreenAd ad)
    {
        // Call Open only while OverlayAd is null, since the fields hold a single overlay. The
        // clock and the finished mark start afresh for each advert.
        OverlayAd = ad;
        _elapsed = 0;
        _finished = false;
        // A canvas of its own above the banners', so a banner that turns up while the advert shows stays under it.
        _overlay = Rt.Create(OverlayName);
        _overlay.Add<Canvas>().SortOrder = SortOrder + 1;
        Rt.KeepAcrossScenes(_overlay);
        Stretch(_overlay.Add<Widget>());
        _overlay.Add<Image>().Color = Look.Backdrop; // catches every click behind it

        var card = Node(_overlay, "AdCard", new(0.5f, 0.5f), Vector2.Zero, new(660, 420));
        var bg = card.Add<Image>();
        bg.Color = Look.Panel; bg.CornerRadius = 26; bg.Outline = 3; bg.OutlineColor = Look.Edge;
        Badge(card, new(0, 0), new(24, 24), new(0, 0));
        Label(card, "AdTitle", ad.Title, 26, new(0.5f, 0), new(0, 20), new(440, 36), Look.Accent, true, pivot: new(0.5f, 0));

        var screen = Node(card, "AdScreen", new(0.5f, 0), new(0, 76), new(600, 220), new(0.5f, 0));
        var sImg = screen.Add<Image>();
        sImg.Color = Rendering.Color32.Lerp(Look.Panel, Look.Edge, 0.6f); sImg.CornerRadius = 16; sImg.RaycastTarget = false;
        // A light sweeping across the screen, so the placeholder plays like a video.
        var sweep = Node(screen, "AdSweep", new(0, 0.5f), Vector2.Zero, new(90, 220), new(0.5f, 0.5f));
        _sweep = sweep.GetComponent<Widget>();
        var sweepImg = sweep.Add<Image>();
        sweepImg.Color = Rendering.Color32.Lerp(Rendering.Color32.Lerp(Look.Panel, Look.Edge, 0.6f), Look.TextDim, 0.2f); sweepImg.CornerRadius = 16; sweepImg.RaycastTarget = false;
        Label(screen, "AdScreenTitle", "Placeholder advert", 40, new(0.5f, 0.5f), new(0, -26), new(560, 56), Look.Text, true);
        Label(screen, "AdScreenText", "An advert plays here. Nothing is recorded or sent.", 19, new(0.5f, 0.5f), new(0, 30), new(560, 30), Look.TextDim);

        var bar = Node(card, "AdBar", new(0.5f, 0), new(0, 314), new(600, 14), new(0.5f, 0));
        var barBg = bar.Add<Image>();
        barBg.Color = Look.Edge; barBg.CornerRadius = 7; barBg.RaycastTarget = false;
        var fill = Node(bar, "AdProgress", new(0.5f, 0.5f), Vector2.Zero, new(600, 14));
        _progress = fill.Add<Image>();
        _progress.Color = Look.Accent; _progress.CornerRadius = 7; _progress.RaycastTarget = false;
        _progress.FillMethod = ImageFill.Horizontal; _progress.FillAmount = 0;

        _countdown = Label(card, CountdownName, "", 21, new(0.5f, 0), new(0, 342), new(600, 32), Look.Text, true, pivot: new(0.5f, 0));

        var close = Node(card, CloseName, new(1, 0), new(-18, 18), new(50, 50), new(1, 0));
        var cImg = close.Add<Image>();
        cImg.Color = Look.Close; cImg.CornerRadius = 16; cImg.Outline = 3; cImg.OutlineColor = Look.Backdrop.WithAlpha(200);
        _close = close.Add<Button>();
        _close.AddListener(Close);
        Label(close, "AdCloseText", "X", 26, new(0.5f, 0.5f), Vector2.Zero, new(50, 50), Look.Text, true);

        // Stays set until Close clears it.
        Rt.Input.GameInputSuspended = true;
        // Sets the button and the text before the first Tick, so an advert with a CloseAfter of 0
        // can be closed at once.
        UpdateOverlay();
    }

    void UpdateOverlay()
    {
        var ad = OverlayAd;
        if (ad == null || _close == null) return;
        // Keeps the division below from dividing by zero when the advert has no length.
        float length = MathF.Max(0.001f, ad.Length);
        if (_progress != null) _progress.FillAmount = _elapsed / length;
        if (_sweep != null)
        {
            // The fraction of the current 1.6 second sweep. At 2.0 seconds it is 0.25, so the
            // light's centre is at 172.5. The centre runs from 45 to 555, which keeps the 90 wide
            // light inside the 600 wide screen.
            float phase = _elapsed / 1.6f % 1f;
            _sweep.AnchoredPosition = new(45 + phase * 510, 0);
        }
        // The small margin absorbs rounding in the summed frame times: 4.99995 already counts as
        // 5.
        _close.Interactable = _elapsed + 1e-4f >= ad.CloseAfter;
        // Rounds up to whole seconds: 17.7 left shows 18. Taking the margin off first makes
        // 17.00005 show 17 and not 18, and at the end the result is 0.
        int left = (int)MathF.Ceiling(MathF.Max(0, ad.Length - _elapsed) - 1e-4f);
        string text;
        // A rewarded video's text follows _finished and not the button, because the button may be
        // usable before the reward is earned.
        if (ad is RewardedVideo)
            text = _finished ? "Reward earned! Close the video to carry on [Esc]."
                : string.Format(CultureInfo.InvariantCulture, "Reward in {0} s. Closing now gives no reward.", left);
        else
            text = _close.Interactable ? "You can close the advert now [Esc]."
                : string.Format(CultureInfo.InvariantCulture, "You can close the advert in {0} s.", left);
        if (_countdown != null) _countdown.Value = text;
    }

    /// <summary>The overlay's close button: the ad leaves the screen and the game gets its input back.</summary>
    public void Close()
    {
        var ad = OverlayAd;
        // The button and Tick's keys both end here, and a call before closing is allowed does
        // nothing.
        if (ad == null || _close is not { Interactable: true }) return;
        OverlayAd = null;
        if (_overlay != null) Rt.Destroy(_overlay);
        _overlay = null; _close = null; _countdown = null; _progress = null; _sweep = null;
        Rt.Input.GameInputSuspended = false;
        // Comes last, when the fields are cleared and input is back, so a handler that opens
        // another advert does not have its new overlay or input suspension undone here.
        ad.Closed(_finished);
    }

    // ---- the notice ----------------------------------------------------------------------------------

    public void Notice(string text, float seconds)
    {
        // One notice object is reused, and built again only if it was removed. It sits on the
        // banners' canvas, so an open advert covers it.
        if (_notice == null || _notice.IsRemoved)
        {
            _notice = Node(Root, NoticeName, new(0.5f, 1), new(0, -120), new(700, 50), new(0.5f, 1));
            var img = _notice.Add<Image>();
            img.Color = Look.Panel.WithAlpha(235); img.CornerRadius = 25; img.Outline = 2; img.OutlineColor = Look.Accent.WithAlpha(200);
            img.RaycastTarget = false;
            _notice.Add<ClearOfButtons>().Rank = 1;
            Label(_notice, "AdNoticeText", "", 19, new(0.5f, 0.5f), Vector2.Zero, new(680, 46), Look.Text, true);
        }
        // Child 0 is the label, which therefore has to stay the first child added above.
        _notice.GetChild(0).GetComponent<Text>()!.Value = text;
        _notice.SetActive(true);
        _notice.GetComponent<ClearOfButtons>()?.Place();
        // A new notice replaces the old one and its time; nothing queues. Pass more than 0, as
        // Tick hides a notice only when its time runs down from above zero.
        _noticeLeft = seconds;
        Rt.Log.Write("ads: " + text);
    }

    /// <summary>
    /// Runs the notice's time even with no advert open. For the overlay the order matters: time,
    /// then Finished, then the display, then the keys, so a video that has just paid can be closed
    /// by key in the same tick.
    /// </summary>
    public void Tick(float dt)
    {
        if (_noticeLeft > 0)
        {
            _noticeLeft -= dt;
            if (_noticeLeft <= 0 && _notice is { IsRemoved: false }) _notice.SetActive(false);
        }
        var ad = OverlayAd;
        if (ad == null) return;
        _elapsed += dt;
        if (!_finished && _elapsed + 1e-4f >= ad.Length)
        {
            _finished = true;
            ad.Finished();
        }
        // Finished may have closed the advert; UpdateOverlay and the test on _close below then do
        // nothing. The single | makes both key calls run even when the first returns true.
        UpdateOverlay();
        // Escape or Enter close the advert as its close button does, once closing loses nothing: an interstitial as
        // soon as it may be closed, a rewarded video once it has paid (closing one early stays a deliberate click).
        if (_close is { Interactable: true } && (ad is not RewardedVideo || _finished)
            && (Rt.Input.TakeKeyPress(Input.Key.Escape) | Rt.Input.TakeKeyPress(Input.Key.Enter)))
            Close();
    }

    // ---- widgets ---------------------------------------------------------------------------------------

    static void Stretch(Widget w)
    {
        // With the anchors on opposite corners and no size delta, the widget fills its parent and
        // follows its size.
        w.AnchorMin = Vector2.Zero; w.AnchorMax = Vector2.One; w.SizeDelta = Vector2.Zero; w.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>
    /// Without a pivot the anchor is used, so a position reads as an inset from that edge or
    /// corner. The Widget added here is the one Open fetches for the sweep.
    /// </summary>
    SceneObject Node(SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var o = Rt.Create(name, parent);
        var w = o.Add<Widget>();
        w.AnchorMin = w.AnchorMax = anchor; w.Pivot = pivot ?? anchor; w.AnchoredPosition = pos; w.Size = size;
        return o;
    }

    /// <summary>
    /// Builds on Node, with box as the text's area, and returns the Text so a caller can keep it,
    /// as Open does for the countdown.
    /// </summary>
    Text Label(SceneObject parent, string name, string value, float size, Vector2 anchor, Vector2 pos, Vector2 box,
        Rendering.Color32 color, bool bold = false, TextAlign align = TextAlign.Center, Vector2? pivot = null)
    {
        var t = Node(parent, name, anchor, pos, box, pivot).Add<Text>();
        t.Value = value; t.FontSize = size; t.Bold = bold; t.Align = align; t.Color = color;
        t.OutlineColor = new Rendering.Color32(12, 16, 28, 220);
        return t;
    }
}
