using EntryTeam.Game.Mission;

namespace EntryTeam.Game.AI;

/// <summary>
/// A player's shot, on every client once per hit. Death is no state: the state keeps its last value, the hostage
/// stops, its report opens marked as unauthorised force, and every client counts that force for itself.
/// </summary>
internal sealed class HostageWounds(Hostage hostage) : HostagePart(hostage)
{
    public void TakeDamage(float damage)
    {
        var h = hostage;
        if (!(damage > 0f) || !float.IsFinite(damage)) { h.Refuse($"damage {damage}", "no shot does that"); return; }
        if (!h.isAlive) return;
        h.health -= damage;
        if (h.health <= 0f) Die();
        else if (h.hostageState == HostageState.idle) h.warnings.CountWarning();
    }

    private void Die()
    {
        var h = hostage;
        if (GameManager.instance is { } gm) gm.unAuthorizedForce += 1;
        // a hostage shot while kneeling is not restrained afterwards: the body is to be reported
        if (h.hostageInteraction != null) h.hostageInteraction.canInteract = false;
        if (h.report != null)
        {
            h.report.isAlive = false;
            h.report.isUnauthorized = true;
            h.report.Open();
        }
        h.anim?.SetBool(HostageParams.Dead, true);
    }
}
