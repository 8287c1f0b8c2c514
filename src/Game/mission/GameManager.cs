using EntryTeam.Engine;
using EntryTeam.Net;

namespace EntryTeam.Game.Mission;

/// <summary>
/// The mission scene's coordinator: counters, scene set-up (bomb, traps, suspects the master removes), the
/// loading check, the full-screen looks, and the exit, hand-over and disconnect operations of the mission menu.
/// </summary>
public sealed class GameManager : NetBehaviour
{
    /// <summary>Room property under which the master client publishes the mission's draw seed.</summary>
    public const string SeedProperty = "missionSeed";
    /// <summary>A client that sees no fresh seed within this time takes the one the room holds.</summary>
    public const float SeedWaitSeconds = 3f;

    public int score;
    public static GameManager? instance => World.CurrentOrNull?.GetService<GameManager>();
    public int hostilesKilled;
    public int hostilesArrested;
    public int unAuthorizedForce;
    public int weaponsSecured;
    public GameObject? udcCameraObject;
    public Transform? weaponHolder;
    public GameObject? postEffectsFlash;
    public GameObject? postEffectsGas;
    public GameObject? postEffectsNVG;
    public bool bombMode;
    public GameObject? c4;
    public Transform[] bombTransforms = Array.Empty<Transform>();
    public string ratingKey = "";
    public Text? reportText;
    public Text? reportScore;
    public Color reportGreenColor = new(0.24f, 0.78f, 0.35f);
    public Color reportRedColor = new(0.86f, 0.24f, 0.24f);
    public bool hasTraps;
    public List<GameObject> traps = new();
    public int noOfTraps;
    public int noOfEnemiesToDisable;
    public GameObject[] enemies = Array.Empty<GameObject>();
    /// <summary>The designer's records of where suspects and hostages may be spawned; nothing reads them yet.</summary>
    public List<EntryTeam.Game.AI.AiSpawner> aiSpawner = new();
    public int noOfEnemies;
    public int noOfPlayers;
    public float checkTimer = 1f;
    public float timer;
    public bool isLoaded;
    public int votes;
    public GameObject? postEffects;

    private readonly MissionVotes voting = new();
    private bool setUpDone;
    private bool drawDone;
    private float seedWait = -1f;
    private int requestedLimit = -1;

    /// <summary>The seed the bomb and traps were drawn from, once drawn (tests and logs).</summary>
    public int? drawSeed { get; private set; }

    protected override void Awake()
    {
        if (World.GetService<GameManager>() == null) World.SetService(this);
        // The set-up sends through this object's view, which gets its id when the scene finishes building.
        _ = NetSession.ClientOf(World);
        World.Scenes.sceneLoaded += OnSceneBuilt;
    }

    protected override void OnDestroy()
    {
        // The result freezes the mission; the menu and the next mission must not start frozen.
        World.Time.timeScale = 1f;
        World.Scenes.sceneLoaded -= OnSceneBuilt;
        if (ReferenceEquals(World.GetService<GameManager>(), this)) World.RemoveService<GameManager>();
    }

    private void OnSceneBuilt(Scene scene)
    {
        World.Scenes.sceneLoaded -= OnSceneBuilt;
        SceneSetUp();
    }

    // Objects made outside a scene load (tests, tools) set up before their first frame instead.
    protected override void Start() => SceneSetUp();

    /// <summary>Scene set-up, once: the normal look, the bomb and the traps, and the master's removal of suspects.</summary>
    public void SceneSetUp()
    {
        if (setUpDone) return;
        setUpDone = true;
        if (Prefs.GetInt("pp", 0) == 1 && postEffects != null) postEffects.SetActive(true);

        // Every client draws the bomb and traps from one seed: the master client rolls it and puts it in the
        // room; the others wait for that update (a seed already in the room may be from the last mission).
        var client = NetSession.ClientOf(World);
        if (client.OfflineMode || !client.InRoom) DrawMissionObjects(World.Random.Range(int.MinValue, int.MaxValue));
        else if (client.IsMasterClient)
        {
            int seed = World.Random.Range(int.MinValue, int.MaxValue);
            client.CurrentRoom!.SetCustomProperties(new NetProperties { [SeedProperty] = seed });
            DrawMissionObjects(seed);
        }
        else seedWait = 0f;

        if (client.IsMasterClient) DeActivateHostile();
    }

    /// <summary>Places the bomb and arms the traps from <paramref name="seed"/>; the same seed gives the same mission on every client.</summary>
    public void DrawMissionObjects(int seed)
    {
        if (drawDone) return;
        drawDone = true;
        drawSeed = seed;
        seedWait = -1f;
        var rng = new System.Random(seed);
        if (bombMode && c4 != null && bombTransforms.Length > 0)
        {
            var spot = bombTransforms[rng.Next(0, bombTransforms.Length)];
            if (spot != null) c4.transform.position = spot.position;
        }
        if (hasTraps)
        {
            for (int i = 0; i < noOfTraps && traps.Count > 0; i++)
            {
                int k = rng.Next(0, traps.Count);
                if (traps[k] != null) traps[k].SetActive(true);
                traps.RemoveAt(k);
            }
        }
    }

    public override void OnRoomPropertiesUpdate(NetProperties propertiesThatChanged)
    {
        if (drawDone || !propertiesThatChanged.TryGetValue(SeedProperty, out var v) || v is not int seed) return;
        DrawMissionObjects(seed);
    }

    /// <summary>Master client: removes <see cref="noOfEnemiesToDisable"/> suspects at random, walking <see cref="enemies"/> in a ring.</summary>
    public void DeActivateHostile()
    {
        // A count above the active suspects would walk forever; the map loader refuses such maps, this keeps a hand-built scene safe.
        int active = 0;
        foreach (var e in enemies) if (e != null && e.activeInHierarchy) active++;
        if (noOfEnemiesToDisable > active)
        {
            World.Log.Write(LogLevel.Error, $"noOfEnemiesToDisable {noOfEnemiesToDisable} is more than the {active} active suspects; removing {active}");
            noOfEnemiesToDisable = active;
        }
        int cursor = 0;
        while (noOfEnemiesToDisable > 0)
        {
            if (Random.Range(0, 100) < 30 && enemies[cursor] != null && enemies[cursor].activeInHierarchy)
            {
                netView?.RPC(nameof(DeActivateHostileRPC), RpcTarget.All, cursor);
                // Counted even when there is no view to send through.
                noOfEnemiesToDisable--;
            }
            cursor = (cursor + 1) % enemies.Length;
        }
    }

    [NetRpc(RpcSender.MasterClient)]
    public void DeActivateHostileRPC(int j)
    {
        if (j >= 0 && j < enemies.Length && enemies[j] != null) enemies[j].SetActive(false);
    }

    protected override void Update()
    {
        if (seedWait >= 0f && !drawDone)
        {
            seedWait += Time.unscaledDeltaTime;
            if (seedWait >= SeedWaitSeconds && NetSession.CurrentRoom?.CustomProperties.TryGetValue(SeedProperty, out var v) == true && v is int seed)
                DrawMissionObjects(seed);
        }

        var client = NetSession.ClientOf(World);
        if (client.OfflineMode) return;
        var room = client.CurrentRoom;
        if (room == null) return;

        if (client.IsMasterClient)
        {
            int count = room.PlayerCount;
            // Asking for the limit the room already has (or was just asked for) would send a message every frame.
            if (room.MaxPlayers == count) requestedLimit = -1;
            else if (requestedLimit != count)
            {
                requestedLimit = count;
                room.MaxPlayers = count;
            }
        }

        if (isLoaded) return;
        timer += Time.deltaTime;
        if (timer < checkTimer) return;
        timer = 0f;
        var players = GameObject.FindGameObjectsWithTag("Player");
        if (players.Length < room.MaxPlayers) return;
        foreach (var p in players) p.SendMessage("DeActivateLoadingScreen");
        isLoaded = true;
    }

    // ---- full-screen looks (this client only) ----

    public void ActivateFlashPostEffects()
    {
        if (postEffects != null) postEffects.SetActive(false);
        if (postEffectsFlash != null) postEffectsFlash.SetActive(true);
        Invoke(nameof(DisableFlashPostEffects), 7f);
    }

    public void DisableFlashPostEffects() => EndLook(postEffectsFlash);

    public void ActivateGasPostEffects()
    {
        if (postEffects != null) postEffects.SetActive(false);
        if (postEffectsGas != null) postEffectsGas.SetActive(true);
        Invoke(nameof(DisableGasPostEffects), 10f);
    }

    public void DisableGasPostEffects() => EndLook(postEffectsGas);

    public void ActivateNVGPostEffects()
    {
        if (postEffects != null) postEffects.SetActive(false);
        if (postEffectsNVG != null) postEffectsNVG.SetActive(true);
    }

    public void DisableNVGPostEffects() => EndLook(postEffectsNVG);

    private void EndLook(GameObject? look)
    {
        if (look != null) look.SetActive(false);
        // back to the everyday look where the quality level shows it, as at the mission's start
        if (Prefs.GetInt(Frontend.PreferenceKeys.PostEffects, 0) == 1 && postEffects != null) postEffects.SetActive(true);
    }

    // ---- votes and the mission menu ----

    public void VoteIncreaseRPC() => netView?.RPC(nameof(VoteIncreaseNetwork), RpcTarget.All);

    [NetRpc(RpcSender.Anyone)]
    public void VoteIncreaseNetwork(NetMessageInfo info)
    {
        if (voting.Count(info)) votes = voting.Present;
    }

    // Measured against the players still in the room, a vote cast by a player who then left would stand in for
    // someone who has not voted yet.
    public override void OnPlayerLeftRoom(NetPlayer otherPlayer)
    {
        if (voting.Leave(otherPlayer.ActorNumber)) votes = voting.Present;
    }

    public void ChangeScene(int value) => SceneManager.LoadScene(value);

    public void ResumeGame() => Time.timeScale = 1f;

    public void Disconnect() => NetSession.Disconnect();

    public void ExitButton_OnClick()
    {
        var client = NetSession.ClientOf(World);
        if (!client.InRoom) return;
        if (client.IsMasterClient && client.CurrentRoom!.PlayerCount >= 2)
        {
            MigrateMaster();
            return;
        }
        client.DestroyPlayerObjects(client.LocalPlayer);
        client.LeaveRoom(true);
        client.Disconnect();
    }

    /// <summary>Hands the master role to the player numbered one below the room's head count, then leaves for the menu.</summary>
    public void MigrateMaster()
    {
        var client = NetSession.ClientOf(World);
        var room = client.CurrentRoom;
        if (room == null) return;
        var heir = room.GetPlayer(room.PlayerCount - 1);
        if (heir == null || !client.SetMasterClient(heir)) return;
        client.LeaveRoom(true);
        // Still connected, outside the room: the menu is where such a client can do something.
        ChangeScene(0);
    }

    public override void OnDisconnected(DisconnectCause cause) => ChangeScene(0);

    public override void OnLeftRoom() { }
}
