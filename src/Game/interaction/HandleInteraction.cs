using EntryTeam.Net;
using EntryTeam.Game.Players;

namespace EntryTeam.Game.Interaction;

/// <summary>
/// The player's interaction probe: finds the interactable under the crosshair, shows its prompt, and turns the
/// interact action into a use at once or, for a hold interaction, a filling indicator and a use when the hold
/// time has passed. Runs on every copy of a player; only the copy this client owns acts.
/// </summary>
public sealed class HandleInteraction : MonoBehaviour
{
    public float interactionDistance = 2.5f;
    public int mask = Physics.DefaultRaycastLayers;
    /// <summary>The prompt, shown and hidden as a whole.</summary>
    public GameObject? interactionText;
    /// <summary>Seconds the current hold has run.</summary>
    public float interactionProgress;
    public Text? text;
    /// <summary>The current hold has just completed (for one frame).</summary>
    public bool interactionComplete;
    public Player? player;
    /// <summary>What is under the crosshair, or null.</summary>
    public Interactable? interactable1;
    public bool holdInteraction;
    public Image? indicator;
    public NetView? netView;

    protected override void Awake()
    {
        player ??= GetComponent<Player>();
        netView ??= GetComponent<NetView>();
    }

    protected override void Update()
    {
        if (player == null || !player.usingUDC) GeneralInteraction();
        else ShowPrompt(false);
        HoldProgress();
    }

    /// <summary>The probe: a ray from the middle of the main camera's view.</summary>
    public void GeneralInteraction()
    {
        var cam = Camera.main;
        // the prompts are trigger volumes, so the ray must see triggers whatever the global setting
        if (cam == null || !Physics.Raycast(cam.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0f)), out var hit, interactionDistance, mask, QueryTriggerInteraction.Collide))
        {
            interactable1 = null;
            ShowPrompt(false);
            Fill(0f);
            return;
        }
        interactable1 = hit.collider.GetComponent<Interactable>();
        if (interactable1 != null && interactable1.canInteract)
        {
            ShowPrompt(true);
            if (text != null) text.text = interactable1.interactionMessage;
            return;
        }
        ShowPrompt(false);
        Fill(0f);
    }

    private void HoldProgress()
    {
        var target = interactable1;
        if (!holdInteraction || target == null) return;
        if (!target.canInteract || interactionComplete)
        {
            interactionComplete = false;
            interactionProgress = 0f;
            holdInteraction = false;
            Fill(0f);
            return;
        }
        interactionProgress += Time.deltaTime;
        // elapsed seconds, not a share of the hold time: the ring empties after one second whatever the hold
        Fill(1f - interactionProgress);
        if (interactionProgress < target.interactionTime) return;
        interactionComplete = true;
        target.HoldInteract(ViewId);
        interactionProgress = 0f;
        Fill(0f);
    }

    /// <summary>The on-screen interact button's press; the same as the interact key.</summary>
    public void WarnMobile()
    {
        if (!Owned) return;
        InteractAction();
    }

    /// <summary>The on-screen interact button's release: ends a hold (the indicator is left as it is).</summary>
    public void HoldInteractionFalse()
    {
        holdInteraction = false;
        interactionComplete = false;
        interactionProgress = 0f;
    }

    private void InteractAction()
    {
        var target = interactable1;
        if (target == null) { player?.Warn(); return; }
        if (!target.canInteract) return;
        if (target.interactionType == InteractionType.Normal) target.Interact(ViewId);
        else holdInteraction = true;
    }

    private bool Owned => netView != null && netView.IsMine;

    private int ViewId => netView != null ? netView.ViewID : 0;

    private void ShowPrompt(bool on)
    {
        if (interactionText != null && interactionText.activeSelf != on) interactionText.SetActive(on);
    }

    private void Fill(float amount)
    {
        if (indicator != null) indicator.fillAmount = amount;
    }
}
