namespace EntryTeam.Game.AI;

/// <summary>
/// The entry actions of a new state, run by every client for its own copy the frame after the state changed. The
/// calls of the arrest entry are therefore sent once by each client; they set the same values.
/// </summary>
internal sealed class HostageEntries(Hostage hostage) : HostagePart(hostage)
{
    public void Run()
    {
        var h = hostage;
        if (h.hostageState == h.currentState) return;
        switch (h.hostageState)
        {
            case HostageState.flashed:
                SetBool(HostageParams.Idle, false);
                SetBool(HostageParams.Flashed, true);
                h.Invoke(nameof(Hostage.NextState), Hostage.DazeSeconds);
                break;
            case HostageState.arrested:
                h.ReportRPC();
                PlayOne(h.hostageSurrenderClips);
                SetBool(HostageParams.Arrested, true);
                if (h.cuffs != null) h.cuffs.SetActive(true);
                h.HostageInteractionRPC();
                break;
            case HostageState.surrender:
                SetBool(HostageParams.Surrender, true);
                break;
        }
        h.currentState = h.hostageState;
    }

    /// <summary>The end of a daze on this client: an idle hostage again, unless it gave up meanwhile (or died).</summary>
    public void NextState()
    {
        var h = hostage;
        if (h.hostageState is HostageState.surrender or HostageState.arrested || !h.isAlive) return;
        SetBool(HostageParams.Flashed, false);
        SetBool(HostageParams.Idle, true);
        h.HostageIdleStateRPC();
    }

    private void SetBool(string parameter, bool value) => hostage.anim?.SetBool(parameter, value);

    /// <summary>One clip of the set, at random, through the hostage's voice on this client.</summary>
    public void PlayOne(AudioClip?[] clips)
    {
        var source = hostage.audioSource;
        if (source == null || clips.Length == 0) return;
        var clip = clips[Random.Range(0, clips.Length)];
        if (clip != null) source.PlayOneShot(clip);
    }
}
