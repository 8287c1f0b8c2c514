using EntryTeam.Engine;

namespace EntryTeam.Net;

/// <summary>
/// Remote calls: the checks both ends make, running them, holding those for views not there yet, and
/// what a sender whose calls keep being refused gets.
/// </summary>
public sealed partial class NetClient
{
    private sealed class Held(int viewId, int sender, byte[] message, float time)
    {
        public readonly int ViewId = viewId;
        public readonly int Sender = sender;
        public readonly byte[] Message = message;
        public readonly float Time = time;
    }

    /// <summary>What one sender has waiting for views that do not exist yet.</summary>
    private sealed class HeldShare
    {
        public int Count;
        public long Bytes;
    }

    private sealed class FaultScore
    {
        public float Score;
        public float Time;
    }

    private readonly List<Held> held = new();
    private readonly Dictionary<int, int> heldPerView = new();
    private readonly Dictionary<int, Held> heldSnapshots = new();
    private readonly Dictionary<int, HeldShare> heldShares = new();
    private readonly Dictionary<int, FaultScore> faultScores = new();
    private readonly HashSet<int> ignoredSenders = new();
    private bool releasing;

    /// <summary>Refused calls or malformed states a sender may send in a burst (one is forgiven per second) before this client ignores it.</summary>
    public int FaultLimit { get; set; } = 10;
    /// <summary>Calls (and observed states) one sender may have waiting for views that do not exist yet.</summary>
    public int MaxHeldPerSender { get; set; } = 256;
    /// <summary>Bytes one sender may have waiting for views that do not exist yet.</summary>
    public int MaxHeldBytesPerSender { get; set; } = 256 * 1024;

    /// <summary>Messages this client dropped as malformed and calls it refused.</summary>
    public int BadMessages { get; private set; }
    /// <summary>Calls from other clients refused before they ran.</summary>
    public int RefusedCalls { get; private set; }
    /// <summary>Players of the current room whose calls and states this client no longer takes.</summary>
    public IReadOnlyCollection<int> IgnoredSenders => ignoredSenders;

    // ---- sending ----

    internal void SendRpc(NetView view, string method, RpcTarget target, NetPlayer? player, object?[]? args)
    {
        if (string.IsNullOrEmpty(method) || !view) return;
        if (!InRoom && !offline) { Log(LogLevel.Warning, $"RPC '{method}' not sent: not in a room"); return; }
        var components = RentComponents();
        try { SendChecked(view, method, target, player, args ?? [], components); }
        finally { ReturnComponents(components); }
    }

    private void SendChecked(NetView view, string method, RpcTarget target, NetPlayer? player, object?[] args, List<Component> components)
    {
        // The receivers' checks, made here first: a mistake shows at its source, and an honest client is never taken for a hostile one.
        if (Check(view, method, args, LocalPlayer, components) is { } why)
        {
            // Keyed by name (this client's own code chooses them), so each distinct mistake shows.
            Limited($"'{method}' calls not sent", LogLevel.Error, $"RPC '{method}' on '{view.gameObject.name}' not sent: {why}");
            return;
        }

        bool runHere, send;
        if (player != null) { runHere = player.IsLocal || (offline && !InRoom); send = !runHere; }
        else if (target == RpcTarget.All) { runHere = true; send = true; }
        else if (target == RpcTarget.MasterClient) { runHere = IsMasterClient; send = !runHere; }
        else { runHere = false; send = true; }

        if (send && InRoom && !offline && room!.PlayerCount > 1)
        {
            if (view.viewID == 0 || !view.Registered) Log(LogLevel.Error, $"RPC '{method}': the view has no id yet (not a scene object nor a networked creation)");
            else
            {
                int mark = outbox.Length;
                try
                {
                    int m = Framing.Begin(outbox, MsgType.Rpc);
                    outbox.PutVarUInt((uint)view.viewID);
                    if (methodIds.TryGetValue(method, out int id)) outbox.PutVarUInt((uint)id);
                    else
                    {
                        if (System.Text.Encoding.UTF8.GetByteCount(method) > Protocol.MaxNameBytes) throw new ArgumentException("method name too long");
                        outbox.PutVarUInt(0); outbox.PutString(method);
                    }
                    if (player != null) { outbox.PutByte(2); outbox.PutVarUInt((uint)player.ActorNumber); }
                    else outbox.PutByte((byte)target);
                    NetValues.WriteArgs(outbox, args);
                    Framing.End(outbox, m);
                }
                catch (ArgumentException e) { outbox.Truncate(mark); Log(LogLevel.Error, $"RPC '{method}': {e.Message}"); }
            }
        }
        if (runHere) Run(view, components, method, args, LocalPlayer);
    }

    /// <summary>
    /// A call as a hostile peer writes it, past every check of <see cref="SendRpc"/>: for tests that attack
    /// the receivers. <paramref name="target"/> is 0 (all), 1 (others), 2 (<paramref name="actor"/> alone) or 3 (master).
    /// </summary>
    internal void SendUncheckedRpc(int viewId, string method, byte target, int actor, params object?[] args)
    {
        int m = Framing.Begin(outbox, MsgType.Rpc);
        outbox.PutVarUInt((uint)viewId);
        outbox.PutVarUInt(0);
        outbox.PutString(method);
        outbox.PutByte(target);
        if (target == 2) outbox.PutVarUInt((uint)actor);
        NetValues.WriteArgs(outbox, args);
        Framing.End(outbox, m);
    }

    // ---- checks ----

    /// <summary>Why <paramref name="sender"/> may not make this call, or null when every component it reaches takes it.</summary>
    private string? Check(NetView view, string method, object?[] args, NetPlayer sender, List<Component> components)
    {
        view.gameObject.GetComponents(components);
        int found = 0;
        foreach (var c in components)
        {
            RpcTable table;
            try { table = RpcTable.For(c.GetType()); }
            catch (InvalidOperationException e) { return e.Message; }
            if (!table.TryGet(method, out var m)) continue;
            found++;
            if (CheckSender(m, view, sender) is { } who) return who;
            if (m.CheckArguments(args) is { } what) return $"{c.GetType().Name}.{method} {what}";
        }
        if (found > 0) return null;
        foreach (var c in components)
            if (MethodTable.For(c.GetType()).Has(method)) return $"{c.GetType().Name}.{method} is not remotely callable";
        return $"no component of '{view.gameObject.name}' has a method '{method}'";
    }

    private string? CheckSender(RemoteMethod m, NetView view, NetPlayer sender)
    {
        if (room == null) return null; // offline outside a room: this client is every player
        switch (m.Sender)
        {
            case RpcSender.MasterClient when sender.ActorNumber != room.MasterClientId:
                return $"only the master client (actor {room.MasterClientId}) may call {m.Name}, not actor {sender.ActorNumber}";
            case RpcSender.Owner:
                int owner = view.OwnerActorNr == 0 ? room.MasterClientId : view.OwnerActorNr;
                return sender.ActorNumber == owner ? null : $"only the owner of view {view.viewID} (actor {owner}) may call {m.Name}, not actor {sender.ActorNumber}";
            default:
                return null;
        }
    }

    private void Run(NetView view, List<Component> components, string method, object?[] args, NetPlayer? sender)
    {
        object?[]? withInfo = null;
        foreach (var c in components)
        {
            if (!c || !RpcTable.For(c.GetType()).TryGet(method, out var m)) continue;
            object?[] a = args;
            if (m.TakesInfo)
            {
                if (withInfo == null) { withInfo = new object?[args.Length + 1]; args.CopyTo(withInfo, 0); withInfo[^1] = new NetMessageInfo(sender, view, world.Time.unscaledTime); }
                a = withInfo;
            }
            try { using (world.Enter()) m.Callable.Invoke(c, a.Length == 0 ? null : a); }
            catch (System.Reflection.TargetInvocationException e) { Log(LogLevel.Error, $"RPC '{method}' on {c.GetType().Name} threw: {e.InnerException}"); }
            catch (Exception e) { Log(LogLevel.Error, $"RPC '{method}' on {c.GetType().Name}: {e.Message}"); }
        }
    }

    // ---- receiving ----

    private void OnRpc(ref NetReader r, byte[] buf, int offset, int length)
    {
        int sender = r.GetCount(int.MaxValue);
        int viewId = r.GetCount(int.MaxValue);
        int methodId = r.GetCount(Protocol.MaxMethods);
        string method = methodId == 0 ? r.GetString(Protocol.MaxNameBytes) : methodId < methodNames.Count ? methodNames[methodId] : throw new ProtocolException($"unknown method id {methodId}");
        var args = NetValues.ReadArgs(ref r, rentArgs ??= RentArgs, boxedIds, spareFloats);
        try { Deliver(ref r, buf, offset, length, sender, viewId, method, args); }
        finally { ReturnArgs(args); }
    }

    private void Deliver(ref NetReader r, byte[] buf, int offset, int length, int sender, int viewId, string method, object?[] args)
    {
        r.EnsureEnd();
        if (ignoredSenders.Contains(sender)) return;
        var view = GetView(viewId);
        if (view == null || (!releasing && heldPerView.ContainsKey(viewId)))
        {
            if (goneViews.Contains(viewId)) return;
            if (!Charge(sender, length, $"a call '{method}' for view {viewId}")) return;
            held.Add(new Held(viewId, sender, new ReadOnlySpan<byte>(buf, offset, length).ToArray(), world.Time.unscaledTime));
            heldPerView[viewId] = heldPerView.GetValueOrDefault(viewId) + 1;
            return;
        }
        if (room!.GetPlayer(sender) is not { } from)
        {
            Limited("refused calls", LogLevel.Warning, $"refused RPC '{method}' on view {viewId}: actor {sender} is not in the room");
            return;
        }
        var components = RentComponents();
        try
        {
            if (Check(view, method, args, from, components) is { } why)
            {
                RefusedCalls++;
                Fault(sender, "refused calls", $"refused RPC '{method}' on view {viewId} from actor {sender}: {why}");
                return;
            }
            Run(view, components, method, args, from);
        }
        finally { ReturnComponents(components); }
    }

    // A received call's arguments, read into an array of their count lent for the call, the view ids and other
    // small whole numbers among them boxed once and its floats into boxes lent with it (a handler takes a float, never
    // its box): a fight's calls arrive every few frames.
    private readonly Stack<object?[]>?[] spareArgs = new Stack<object?[]>?[NetValues.MaxArgs + 1];
    private readonly Stack<object> spareFloats = new();
    private readonly object?[] boxedIds = new object?[Protocol.ViewIdsPerActor];
    private Func<int, object?[]>? rentArgs;

    private object?[] RentArgs(int n) => spareArgs[n] is { Count: > 0 } spare ? spare.Pop() : new object?[n];

    private void ReturnArgs(object?[] args)
    {
        if (args.Length == 0) return;
        foreach (var a in args)
            if (a is float) spareFloats.Push(a);
        Array.Clear(args);
        (spareArgs[args.Length] ??= new Stack<object?[]>()).Push(args);
    }

    // The components a call reaches, gathered into a list lent for the call: a call sent from inside a handler
    // borrows another, and the steady stream of calls a fight makes allocates nothing.
    private readonly Stack<List<Component>> spareComponentLists = new();

    private List<Component> RentComponents() => spareComponentLists.Count > 0 ? spareComponentLists.Pop() : new List<Component>(8);

    private void ReturnComponents(List<Component> list)
    {
        list.Clear();
        spareComponentLists.Push(list);
    }

    /// <summary>A bad message traced to a sender: counted, logged at a bounded rate, and too many in a burst make this client stop listening to it.</summary>
    private void Fault(int sender, string kind, string text)
    {
        BadMessages++;
        Limited(kind, LogLevel.Warning, text);
        if (ignoredSenders.Contains(sender)) return;
        float now = world.Time.unscaledTime;
        if (!faultScores.TryGetValue(sender, out var f)) faultScores[sender] = f = new FaultScore { Time = now };
        f.Score = Math.Max(0f, f.Score - (now - f.Time)) + 1f;
        f.Time = now;
        if (f.Score > FaultLimit) IgnoreSender(sender);
    }

    private void IgnoreSender(int actor)
    {
        ignoredSenders.Add(actor);
        for (int i = held.Count - 1; i >= 0; i--)
            if (held[i].Sender == actor) DropHeld(i);
        foreach (var h in heldSnapshots.Values.Where(h => h.Sender == actor).ToArray()) DropHeldSnapshot(h);
        // The server cannot read calls, so it takes the master client's word; any other client just stops listening.
        bool report = IsMasterClient && InRoom && !offline;
        Log(LogLevel.Warning, $"actor {actor} keeps sending what this client refuses: its calls and states are ignored from now on{(report ? "; the server is asked to remove it" : "")}");
        if (!report) return;
        int m = Framing.Begin(outbox, MsgType.ReportPeer);
        outbox.PutVarUInt((uint)actor);
        Framing.End(outbox, m);
    }

    private void Limited(string kind, LogLevel level, string text) => lines.Write(kind, level, world.Time.unscaledTime, text);

    // ---- holding ----

    /// <summary>Books what a sender wants held; false (and a line) when it already has its share waiting.</summary>
    private bool Charge(int sender, int bytes, string what)
    {
        if (!heldShares.TryGetValue(sender, out var s)) heldShares[sender] = s = new HeldShare();
        if (s.Count >= MaxHeldPerSender || s.Bytes + bytes > MaxHeldBytesPerSender)
        {
            Limited("calls dropped for views that do not exist", LogLevel.Warning,
                $"dropped {what} from actor {sender}: the view does not exist and {s.Count} of its messages ({s.Bytes} bytes) already wait for views");
            return false;
        }
        s.Count++;
        s.Bytes += bytes;
        return true;
    }

    private void Refund(Held h)
    {
        if (!heldShares.TryGetValue(h.Sender, out var s)) return;
        s.Count--;
        s.Bytes -= h.Message.Length;
        if (s.Count <= 0) heldShares.Remove(h.Sender);
    }

    private void DropHeld(int index)
    {
        var h = held[index];
        held.RemoveAt(index);
        Refund(h);
        if (heldPerView.TryGetValue(h.ViewId, out int n) && n > 1) heldPerView[h.ViewId] = n - 1;
        else heldPerView.Remove(h.ViewId);
    }

    private void HoldSnapshot(Held h)
    {
        if (heldSnapshots.TryGetValue(h.ViewId, out var old)) DropHeldSnapshot(old);
        if (Charge(h.Sender, h.Message.Length, $"observed state for view {h.ViewId}")) heldSnapshots[h.ViewId] = h;
    }

    private void DropHeldSnapshot(Held h)
    {
        if (heldSnapshots.Remove(h.ViewId)) Refund(h);
    }

    private void ClearHeld()
    {
        held.Clear();
        heldPerView.Clear();
        heldSnapshots.Clear();
        heldShares.Clear();
        faultScores.Clear();
        ignoredSenders.Clear();
    }

    /// <summary>Delivers held calls whose view now exists, in arrival order; drops those held too long.</summary>
    private void ReleaseHeld()
    {
        lines.Tick(world.Time.unscaledTime);
        if (releasing || room == null) return;
        if (held.Count == 0 && heldSnapshots.Count == 0) return;
        releasing = true;
        try
        {
            float now = world.Time.unscaledTime;
            for (int i = 0; i < held.Count && room != null; i++)
            {
                var h = held[i];
                if (GetView(h.ViewId) != null)
                {
                    DropHeld(i--);
                    Handle(h.Message, 0, h.Message.Length);
                }
                else if (goneViews.Contains(h.ViewId)) DropHeld(i--);
                else if (now - h.Time > HoldSeconds)
                {
                    DropHeld(i--);
                    Limited("expired calls", LogLevel.Warning, $"dropped a call for view {h.ViewId} from actor {h.Sender}: the view did not appear within {HoldSeconds} s");
                }
            }
            if (heldSnapshots.Count > 0)
                foreach (var h in heldSnapshots.Values.ToArray())
                {
                    if (room == null) break;
                    if (GetView(h.ViewId) != null) { DropHeldSnapshot(h); Handle(h.Message, 0, h.Message.Length); }
                    else if (now - h.Time > HoldSeconds)
                    {
                        DropHeldSnapshot(h);
                        Limited("expired states", LogLevel.Warning, $"dropped observed state for view {h.ViewId}: the view did not appear within {HoldSeconds} s");
                    }
                }
        }
        finally { releasing = false; }
    }
}
