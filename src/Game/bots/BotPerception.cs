using EntryTeam.Game.AI;
using EntryTeam.Game.Content;
using EntryTeam.Game.Doors;
using EntryTeam.Game.Interaction;
using EntryTeam.Game.Players;

namespace EntryTeam.Game.Bots;

/// <summary>
/// What the bot knows of the mission: where the suspects, hostages, doors and objectives are (as a player who
/// has been briefed knows the building), and, with a line of sight from its eyes, which of them it sees.
/// </summary>
internal sealed class BotPerception
{
    /// <summary>Seconds between fresh lists of the mission's objects (they appear and go away slowly).</summary>
    public const float RefreshSeconds = 0.5f;
    /// <summary>Walls and door leaves block sight; glass, triggers and characters do not.</summary>
    public const int SightMask = (1 << GameLayers.Default) | (1 << GameLayers.Door);

    public readonly List<AI.AI> Suspects = new();
    public readonly List<Hostage> Hostages = new();
    public readonly List<DoorMain> Doors = new();
    public readonly List<Interactable> Objectives = new();
    private float refreshAt = -1f;

    public void Refresh(float now)
    {
        if (now < refreshAt) return;
        refreshAt = now + RefreshSeconds;
        Suspects.Clear(); Suspects.AddRange(EngineObject.FindObjectsOfType<AI.AI>());
        Hostages.Clear(); Hostages.AddRange(EngineObject.FindObjectsOfType<Hostage>());
        Doors.Clear(); Doors.AddRange(EngineObject.FindObjectsOfType<DoorMain>());
        Objectives.Clear();
        foreach (var i in EngineObject.FindObjectsOfType<Interactable>())
            if (i is PickUpGun or Wire or C4 or Laptop or Report) Objectives.Add(i);
    }

    /// <summary>The point of a character to look and shoot at: its chest.</summary>
    public static Vector3 Chest(Component c) => c.transform.position + new Vector3(0, 1.25f, 0);

    private static readonly float[] BodyHeights = [1.25f, 1.55f, 0.95f];

    /// <summary>The first of chest, head and belly the eyes see, or null: a suspect behind cover shows a part.</summary>
    public static Vector3? VisiblePart(Player me, Component c)
    {
        foreach (float h in BodyHeights)
        {
            var p = c.transform.position + new Vector3(0, h, 0);
            if (Sees(me, p)) return p;
        }
        return null;
    }

    /// <summary>True when nothing that blocks sight lies between the eyes and <paramref name="point"/>.</summary>
    public static bool Sees(Player me, Vector3 point)
    {
        var eye = BotAim.Eye(me);
        return !Physics.Linecast(eye, point, SightMask, QueryTriggerInteraction.Ignore);
    }

    /// <summary>An armed suspect that is still a danger: alive, in the mission, not given up.</summary>
    public static bool Free(AI.AI s) =>
        s.isAlive && s.gameObject.activeInHierarchy && s.aiState is not (AiState.surrender or AiState.arrested);

    /// <summary>A free suspect that is pointing its gun or firing.</summary>
    public static bool Threatens(AI.AI s) => Free(s) && s.aiState is AiState.aim or AiState.shoot;

    /// <summary>Whether an objective is still to be done.</summary>
    public static bool Open(Interactable i) => i.gameObject.activeInHierarchy && i.canInteract && i switch
    {
        Report r => r.isOpen,
        Wire w => !w.cut,
        C4 c => !c.defused && !c.exploded,
        Laptop l => !l.used,
        PickUpGun g => !g.secured,
        _ => true,
    };

    /// <summary>The point the crosshair must rest on to use <paramref name="i"/>: the middle of its volume.</summary>
    public static Vector3 AimPoint(Interactable i)
    {
        var own = i is Restrainable r && r.volume != null ? r.volume : i.GetComponent<Collider>();
        if (own != null && own.enabled) return own.bounds.center;
        foreach (var c in i.GetComponentsInChildren<Collider>())
            if (c.enabled) return c.bounds.center;
        return i.transform.position;
    }

    /// <summary>An armed tripwire's line on the floor plan (x, z), ends included.</summary>
    public static (Vector2 a, Vector2 b) WireLine(Wire w)
    {
        var t = w.transform;
        var cap = w.capsuleCollider;
        var centre = cap != null ? t.TransformPoint(cap.center) : t.position;
        float half = cap != null ? MathF.Max(cap.height * 0.5f, cap.radius) * MathF.Abs(t.lossyScale.X) : 0.5f;
        var along = t.right * half;
        return (new Vector2(centre.X - along.X, centre.Z - along.Z), new Vector2(centre.X + along.X, centre.Z + along.Z));
    }

    /// <summary>Wires still armed: they go off when walked into.</summary>
    public IEnumerable<Wire> ArmedWires()
    {
        foreach (var o in Objectives) if (o is Wire w && Open(w)) yield return w;
    }
}
