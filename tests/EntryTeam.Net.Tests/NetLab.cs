/*
 * Supplies the client worlds and the UDP lab that the tests run on. A TestClient builds its own
 * world with two scenes, a player template and a Recorder, and NetLab puts several of them on one
 * real server. Calls that reach a client land in the CallSink or Guarded component of the object
 * addressed, and service events land in the Recorder. Tests then step the lab and read these lists
 * from outside.
 */
using System.Numerics;
using EntryTeam.Engine;

namespace EntryTeam.Net.Tests;

/// <summary>Records every service event and every call it handles, with the scene active at the time.</summary>
public sealed class Recorder : NetBehaviour
{
    public readonly List<string> events = new();
    public readonly List<List<RoomInfo>> roomLists = new();
    public readonly List<(NetPlayer player, NetProperties props)> playerProps = new();
    /// <summary>
    /// Null until a disconnect is reported; a later one overwrites the earlier cause.
    /// </summary>
    public DisconnectCause? disconnected;

    public override void OnConnectedToMaster() => events.Add("master");
    public override void OnJoinedLobby() => events.Add("lobby");
    public override void OnRoomListUpdate(List<RoomInfo> roomList) { roomLists.Add(roomList); events.Add("list"); }
    public override void OnCreatedRoom() => events.Add("created");
    public override void OnCreateRoomFailed(short returnCode, string message) => events.Add($"createFailed:{returnCode}:{message}");
    public override void OnJoinedRoom() => events.Add("joined");
    public override void OnJoinRoomFailed(short returnCode, string message) => events.Add($"joinFailed:{returnCode}");
    public override void OnLeftRoom() => events.Add("left");
    public override void OnPlayerEnteredRoom(NetPlayer newPlayer) => events.Add($"entered:{newPlayer.ActorNumber}");
    public override void OnPlayerLeftRoom(NetPlayer otherPlayer) => events.Add($"gone:{otherPlayer.ActorNumber}");
    public override void OnMasterClientSwitched(NetPlayer newMasterClient) => events.Add($"newMaster:{newMasterClient.ActorNumber}");
    /// <summary>
    /// Kept out of the events list, so tests that compare that list exactly are not affected by
    /// property changes.
    /// </summary>
    public override void OnPlayerPropertiesUpdate(NetPlayer targetPlayer, NetProperties changedProps) => playerProps.Add((targetPlayer, changedProps));
    public override void OnRoomPropertiesUpdate(NetProperties propertiesThatChanged) => events.Add("roomProps");
    public override void OnDisconnected(DisconnectCause cause) { disconnected = cause; events.Add($"disconnected:{cause}"); }
}

/// <summary>Call target on scene objects and spawned players.</summary>
public sealed class CallSink : MonoBehaviour
{
    public readonly List<(int sender, int value)> calls = new();
    public readonly List<string> scenes = new();
    public readonly List<object?[]> typed = new();

    [NetRpc(RpcSender.Anyone)]
    public void Mark(int value, NetMessageInfo info)
    {
        // A call without a sender is recorded as actor 0. Both lists grow together, so scenes[i]
        // is the scene that was active when calls[i] ran.
        calls.Add((info.Sender?.ActorNumber ?? 0, value));
        scenes.Add(SceneManager.GetActiveScene().name);
    }

    [NetRpc(RpcSender.Anyone)]
    private void Typed(int i, float f, bool b, string s, Vector3 v, Quaternion q, int[] ia, string[] sa) => typed.Add([i, f, b, s, v, q, ia, sa]);
}

/// <summary>Calls only some players may make, and a method no call may reach.</summary>
public sealed class Guarded : MonoBehaviour
{
    public readonly List<string> ran = new();
    [NetRpc(RpcSender.Owner)] public void OwnerOnly(int v) => ran.Add($"owner {v}");
    [NetRpc(RpcSender.MasterClient)] public void MasterOnly(Vector3 p, Quaternion q) => ran.Add("master");
    /// <summary>
    /// Carries no NetRpc attribute. An entry "secret" in the list would therefore show that a call
    /// reached a method not open to calls.
    /// </summary>
    public void Secret() => ran.Add("secret");
}

/// <summary>One client world: a menu scene (0), a mission scene (1) whose "GameManager" carries a view, and a "Player" template.</summary>
public sealed class TestClient : LabClient
{
    public readonly Recorder Rec;

    public TestClient(string name, Func<IClientTransport>? transport = null) : base(name, kept: LogLevel.Warning)
    {
        // Objects and scenes belong to the world that is entered, so the whole setup has to happen
        // inside this block.
        using (World.Enter())
        {
            // The order of adding gives the scene its index: Menu is 0 and Mission is 1. Tests
            // load the menu by that number.
            World.Scenes.Add("Menu", _ => { });
            World.Scenes.Add("Mission", _ =>
            {
                // The order of creation matters: the view made first gets id 1 and the Door's gets
                // id 2, and tests rely on both. Insert new objects with views after these.
                var gm = new GameObject("GameManager");
                gm.AddComponent<NetView>();
                gm.AddComponent<CallSink>();
                gm.AddComponent<Guarded>();
                var door = new GameObject("Door");
                door.AddComponent<NetView>();
                door.AddComponent<CallSink>();
            });
            World.Templates.Register("Player", () =>
            {
                var go = new GameObject("Player") { tag = "Player" };
                go.AddComponent<NetView>();
                go.AddComponent<NetTransformView>();
                go.AddComponent<CallSink>();
                go.AddComponent<Guarded>();
                return go;
            });
            World.Scenes.LoadNow(0);
            var listener = new GameObject("Listener");
            Rec = listener.AddComponent<Recorder>();
            // Without this the recorder would be destroyed with the menu scene, and the events of
            // the following load would be lost.
            EngineObject.DontDestroyOnLoad(listener);
            Net.SendRate = 0;
            // Matches the version NetLab gives its server and the one the dedicated server is
            // started with. Change them together.
            Net.GameVersion = "test-1";
            Net.NickName = name;
            if (transport != null) Net.TransportFactory = transport;
        }
    }

    public GameObject[] Players() => In(() => GameObject.FindGameObjectsWithTag("Player"));
    /// <summary>
    /// Returns null while the object is not in the loaded scene or has no sink. Tests use this to
    /// tell whether a client has finished loading a scene.
    /// </summary>
    public CallSink? SceneSink(string objectName) => In(() => GameObject.Find(objectName)?.GetComponent<CallSink>());
    /// <summary>This client's own player object.</summary>
    public GameObject MyPlayer() => Players().Single(p => p.GetComponent<NetView>()!.IsMine);
    /// <summary>Everything the attacks of a hostile peer could change on this client.</summary>
    public string CallState() => In(() => string.Join("|", EngineObject.FindObjectsOfType<CallSink>()
        .Select(s => $"{s.name}:{string.Join(",", s.calls.Select(c => c.value))}/{s.typed.Count}/{string.Join(",", s.GetComponent<Guarded>()?.ran ?? [])}").Order()));
}

/// <summary>A real server on 127.0.0.1 (its own thread) and client worlds stepped in turn.</summary>
public sealed class NetLab : Lab<TestClient>
{
    /// <summary>
    /// Options passed in replace the default entirely, so a caller that gives its own must also set
    /// the game version.
    /// </summary>
    public NetLab(int clients, ServerOptions? options = null, Func<IClientTransport>? transport = null)
        : base(LabLink.Udp, options ?? new ServerOptions { GameVersion = "test-1" })
    {
        for (int i = 0; i < clients; i++) Add($"p{i + 1}", transport);
    }

    /// <summary>
    /// Not null here, because the constructor always asks the base for the UDP link.
    /// </summary>
    public ServerHost Server => UdpServer!;

    public TestClient Add(string name, Func<IClientTransport>? transport = null) => Add(new TestClient(name, transport));
}
