using EntryTeam.Game.Players;

namespace EntryTeam.Game.Interaction;

/// <summary>
/// Base of everything the interact action uses. The probe on the acting player's client calls
/// <see cref="Interact"/> or <see cref="HoldInteract"/> with that player's view id; a subclass that must change
/// other clients sends its own calls.
/// </summary>
public class Interactable : MonoBehaviour
{
    public InteractionType interactionType = InteractionType.Normal;
    /// <summary>The prompt shown under the crosshair while this is targeted.</summary>
    public string interactionMessage = "";
    /// <summary>Seconds a <see cref="InteractionType.Hold"/> use must be held.</summary>
    public float interactionTime;
    /// <summary>While false the probe shows no prompt and the action does nothing.</summary>
    public bool canInteract = true;
    /// <summary>A designer reference the framework never reads.</summary>
    public Player? player;

    public virtual void HoldInteract(int viewId) { }

    public virtual void Interact(int viewId) { }

    // Bindings by name land here and reach the subclass's override.
    public void BaseInteract(int viewId) => Interact(viewId);

    public void BaseHoldInteract(int viewId) => HoldInteract(viewId);
}
