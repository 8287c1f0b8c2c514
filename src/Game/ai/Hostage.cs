using EntryTeam.Net;
using EntryTeam.Game.Interaction;
using EntryTeam.Game.Content.Maps;
using EntryTeam.Game.Weapons;

namespace EntryTeam.Game.AI;

/// <summary>
/// A civilian in the building. It does not move or fight: it stands idle, is dazed by flash and gas, gives up after
/// enough warnings from players who have it in sight, can then be restrained and reported, and can be killed, which
/// always counts as unauthorised force. Unlike a suspect, every client runs the state entries for its own copy. The
/// front keeps the design's fields and operations; the entries, the warnings and the wounds each live in a class it
/// owns. The remote calls are in <c>Hostage.Calls.cs</c>.
/// </summary>
public sealed partial class Hostage : MonoBehaviour, IMapPlaced<HostagePlacement>, IHostageTarget
{
    /// <summary>Fewest and most warnings a hostage needs before it gives up, each client drawing its own.</summary>
    public const int FewestWarnings = 3, MostWarnings = 9;
    /// <summary>How long a flash or gas keeps a hostage dazed.</summary>
    public const float DazeSeconds = 8f;
    /// <summary>The pleading line follows the surrender by this much.</summary>
    public const float PleaDelay = 1f;

    public HostageState hostageState = HostageState.idle;
    public HostageState currentState = HostageState.idle;
    public HostageInteraction? hostageInteraction;
    public float checkRadius = 12f;
    public int swatLayer;
    public int obstructionMask;
    public Collider?[] checkCollider = [];
    public AudioClip?[] hostagePleaseClips = [];
    public AudioClip?[] hostageSurrenderClips = [];
    public Animator? anim;
    public float health = 100f;
    public AudioSource? audioSource;
    public int a;
    public int b;
    public Report? report;

    /// <summary>The hostage's network identity; without one every call of the hostage does nothing.</summary>
    public NetView? netView;
    /// <summary>Where the hostage looks from: its line-of-sight rays start at head height, not at its feet on the floor.</summary>
    public Transform? eyes;
    /// <summary>The restraints on its wrists, shown from the arrest on.</summary>
    public GameObject? cuffs;

    private HostageEntries? entriesPart;
    private HostageWarnings? warningsPart;
    private HostageWounds? woundsPart;
    internal HostageEntries entries => Own(ref entriesPart, static h => new HostageEntries(h));
    internal HostageWarnings warnings => Own(ref warningsPart, static h => new HostageWarnings(h));
    internal HostageWounds wounds => Own(ref woundsPart, static h => new HostageWounds(h));

    // a copied hostage must not drive the original
    private T Own<T>(ref T? part, Func<Hostage, T> make) where T : HostagePart =>
        part != null && ReferenceEquals(part.hostage, this) ? part : part = make(this);

    /// <summary>Where the map placed it (for the log lines of refused calls).</summary>
    public HostagePlacement? placement { get; private set; }

    public void Place(HostagePlacement p) => placement = p;

    public bool isAlive => health > 0f;

    protected override void Awake()
    {
        netView ??= GetComponent<NetView>();
        // a threshold of its own from creation: a warning can arrive before the hostage's first frame here
        warnings.DrawThreshold();
    }

    protected override void Start()
    {
        checkCollider = new Collider?[5];
        if (NetSession.ClientOf(World).IsMasterClient) SetAValueRPC();
    }

    protected override void Update()
    {
        if (!isAlive) return;
        entries.Run();
    }

    // ---- operations the design names ----

    /// <summary>Gives up: every client is told, and this client pleads a moment later.</summary>
    public void Surrender() => warnings.Surrender();

    /// <summary>One pleading line, on this client only.</summary>
    public void PlayAudio() => warnings.Plead();

    /// <summary>The daze is over: a hostage that has not given up stands idle again.</summary>
    public void NextState() => entries.NextState();

    /// <summary>A player near it has a clear line to it.</summary>
    public bool IsTargeted() => warnings.IsTargeted();

    /// <summary>A player's warning shout reached it (this is the shouting player's client).</summary>
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.CompareTag(HostageTags.Warn)) warnings.OnShout();
    }

    /// <summary>Logs a call that the hostage's state does not allow; nothing else happens.</summary>
    internal void Refuse(string call, string why) =>
        World.Log.Write(LogLevel.Warning, $"hostage '{name}'{(placement != null ? $" ({placement.File}:{placement.Line})" : "")}: refused {call}: {why}");
}
