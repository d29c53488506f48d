using Vornel.Platform;

namespace Vornel;

/// <summary>
/// "Ready": the player ends the setup phase before the countdown does, through the countdown's own end.
/// While the stage's offer is still there to take, the first tap asks first, since the offer is lost with the
/// fight's start. The button stands in the pace control's place while the countdown runs; the pace control
/// takes it back for the fight.
/// </summary>
public class ReadyButton : Component, IUpdatable
{
    public const string ConfirmText = "Your cat offer is still open. Start the fight without a new cat? The offer is lost.";

    public Button? Ready;
    public SceneObject? PaceControl;
    public SceneObject? Confirmation;
    public Button? ConfirmButton;
    public Button? BackButton;

    protected override void OnStart()
    {
        Ready?.OnClick.AddListener(OnReadyClicked);
        ConfirmButton?.OnClick.AddListener(Confirm);
        BackButton?.OnClick.AddListener(CloseConfirmation);
        Confirmation?.SetActive(false);
        Apply(false);
    }

    public bool IsConfirming => Confirmation != null && Confirmation.ActiveSelf;

    public void OnUpdate()
    {
        var loop = CoreLoopController.Instance;
        bool running = loop != null && loop.IsCountdownRunning;
        // The whole setup phase keeps Ready in place, a stage-1 message holding the countdown included: the fight's
        // speed buttons have nothing to do before the fight.
        Apply(loop != null && loop.CurrentPhase == CoreLoopPhases.SetupPhase);
        if (!running && IsConfirming)
            Confirmation!.SetActive(false);
    }

    void Apply(bool showReady)
    {
        if (Ready != null && Ready.SceneObject.ActiveSelf != showReady)
            Ready.SceneObject.SetActive(showReady);
        if (PaceControl != null && PaceControl.ActiveSelf == showReady)
            PaceControl.SetActive(!showReady);
    }

    public void OnReadyClicked()
    {
        var loop = CoreLoopController.Instance;
        if (loop == null || !loop.IsCountdownRunning)
            return;
        if (loop.HasUntakenOffer && Confirmation != null)
        {
            Confirmation.SetActive(true);
            Confirmation.SetAsLastSibling();
            return;
        }
        loop.Ready();
    }

    public void Confirm()
    {
        CloseConfirmation();
        CoreLoopController.Instance?.Ready();
    }

    public void CloseConfirmation()
    {
        if (IsConfirming)
            Confirmation!.SetActive(false);
    }
}
