using System.Numerics;
using Vornel.Platform;

namespace Vornel;

/// <summary>
/// The countdown's look: its caption says "second" or "seconds" as the number asks; in the last seconds the
/// number grows and turns warm, a ring pulses out of the panel once a second, and an open offer says how
/// long is left to choose. It only shows the countdown; the countdown's own timing is the core loop's.
/// </summary>
public class CountdownLook : Component, IUpdatable
{
    /// <summary>From how many seconds left the countdown looks urgent.</summary>
    public const int LastSeconds = 5;

    public Text? Number;
    public Text? Caption;
    public Image? Panel;
    public Image? Pulse;
    public SceneObject? Hourglass;

    /// <summary>Raised once for each of the last seconds as it begins, with the seconds left (for a tick sound).</summary>
    public event Action<int>? OnLastSecond;

    // The texts of the last seconds, made once: the countdown's frames make no new strings.
    static readonly string[] TimeLeftTexts = MakeTimeLeftTexts();

    static string[] MakeTimeLeftTexts()
    {
        var texts = new string[LastSeconds + 1];
        for (int i = 1; i <= LastSeconds; i++)
            texts[i] = i + " s left to choose";
        return texts;
    }

    /// <summary>What an open offer says with this many seconds left; empty outside the last seconds.</summary>
    public static string TimeLeftText(int secondsLeft) => secondsLeft >= 1 && secondsLeft <= LastSeconds ? TimeLeftTexts[secondsLeft] : "";

    public static string CaptionFor(int secondsLeft) => secondsLeft == 1 ? "second" : "seconds";

    int shown = int.MinValue;
    bool urgent;
    float pulseAge = float.MaxValue;
    Vector2 calmNumberSize;
    Vector2 calmNumberPosition;
    Color calmOutline;
    float calmOutlineWidth;
    OfferTimeLeft? offerShown;

    const float PulseSeconds = 0.6f;
    static readonly Vector2 UrgentNumberSize = new(260, 150);
    static readonly Vector2 UrgentNumberPosition = new(0, -8);

    protected override void OnStart()
    {
        if (Number != null)
        {
            var rect = Number.RectTransform;
            calmNumberSize = rect.SizeDelta;
            calmNumberPosition = rect.AnchoredPosition;
        }
        if (Panel != null)
        {
            calmOutline = Panel.OutlineColor;
            calmOutlineWidth = Panel.OutlineWidth;
        }
        if (Pulse != null)
            Pulse.SceneObject.SetActive(false);
    }

    public void OnUpdate()
    {
        var loop = CoreLoopController.Instance;
        int left = loop != null && loop.IsCountdownRunning ? (int)CountDownTimer.GetRemainingTimeForCountDownTimer(CoreLoopController.SetupPhaseTimerId) : 0;
        if (left != shown)
        {
            shown = left;
            if (Caption != null && left > 0)
                Caption.Value = CaptionFor(left);
            SetUrgent(left >= 1 && left <= LastSeconds);
            if (urgent)
            {
                pulseAge = 0;
                OnLastSecond?.Invoke(left);
            }
        }
        ShowOnOffer(loop, urgent ? left : 0);
        AnimatePulse();
    }

    void SetUrgent(bool value)
    {
        if (value == urgent)
            return;
        urgent = value;
        if (Number != null)
        {
            Number.FontSize = value ? Theme.TitleSize : Theme.HeadingSize;
            Number.Color = value ? Theme.AccentWarm : Theme.TextColor;
            var rect = Number.RectTransform;
            // The big number takes the hourglass's place as well.
            rect.SizeDelta = value ? UrgentNumberSize : calmNumberSize;
            rect.AnchoredPosition = value ? UrgentNumberPosition : calmNumberPosition;
        }
        if (Caption != null)
            Caption.Color = value ? Theme.AccentWarm : Theme.MutedText;
        if (Hourglass != null)
            Hourglass.SetActive(!value);
        if (Panel != null)
        {
            Panel.OutlineColor = value ? Theme.AccentWarm : calmOutline;
            Panel.OutlineWidth = value ? 8 : calmOutlineWidth;
        }
        if (!value)
            pulseAge = float.MaxValue;
    }

    // A ring grows out of the panel and fades in the first part of each of the last seconds.
    void AnimatePulse()
    {
        if (Pulse == null)
            return;
        bool on = pulseAge < PulseSeconds;
        if (Pulse.SceneObject.ActiveSelf != on)
            Pulse.SceneObject.SetActive(on);
        if (!on)
            return;
        float t = pulseAge / PulseSeconds;
        float scale = 1 + 0.18f * t;
        Pulse.SceneObject.LocalScale = new Vector3(scale, scale, 1);
        var c = Theme.AccentWarm;
        Pulse.OutlineColor = new Color(c.R, c.G, c.B, 0.9f * (1 - t));
        pulseAge += GameTime.DeltaTime;
    }

    void ShowOnOffer(CoreLoopController? loop, int left)
    {
        var offer = loop != null && loop.draftPopup != null ? loop.draftPopup.GetComponent<OfferTimeLeft>() : null;
        if (offerShown != null && !ReferenceEquals(offerShown, offer))
            offerShown = null;
        if (offer == null)
            return;
        offerShown = offer;
        offer.Show(left);
    }
}

/// <summary>The offer's line of time left: in the countdown's last seconds it takes the subtitle's place.</summary>
public class OfferTimeLeft : Component
{
    public Text? Subtitle;
    public Text? TimeLeft;
    int shown = -1;

    public void Show(int secondsLeft)
    {
        if (secondsLeft == shown)
            return;
        shown = secondsLeft;
        bool on = secondsLeft > 0;
        if (TimeLeft != null)
        {
            TimeLeft.Value = CountdownLook.TimeLeftText(secondsLeft);
            if (TimeLeft.SceneObject.ActiveSelf != on)
                TimeLeft.SceneObject.SetActive(on);
        }
        if (Subtitle != null && Subtitle.SceneObject.ActiveSelf == on)
            Subtitle.SceneObject.SetActive(!on);
    }
}
