using System.Diagnostics;
using EntryTeam.Engine;
using EntryTeam.Engine.Raylib;

namespace EntryTeam.Bench.Rendering;

/// <summary>
/// `-- --draw-order`: the mission frame's ways of drawing side by side, interleaved with the naive draw of the same
/// state (<see cref="BareReference"/>), without the look: the opaque draws' order (nearest first, by shader then
/// texture, by shader then nearest), how the frame reaches the driver (flushed every N draws or once, shown late or
/// at once, Raylib's mesh draw or the device's own), the weapon overlay's depth put down first or after a depth
/// clear, and what the UI, the overlay and the lighting cost (each left out in turn). Prints each case's frame and
/// its time inside the device, split into the views, the UI and the swap (with the flush; software GL finishes the
/// frame's pixels there), the bare frame's split into its draws and its swap; the rest is the game's own frame. `--census` lists what the screen cameras draw, `--shots DIR` each order's picture, `--spot NAME` measures one of the render comparison's still views inside instead of the spawn.
/// Run under `xvfb-run -a -s '-screen 0 1280x720x24'`.
/// </summary>
public static class DrawOrder
{
    public static void Run(string[] args)
    {
        int rounds = RenderCompare.IntArg(args, "--rounds", 6), frames = RenderCompare.IntArg(args, "--frames", 40);
        if (!DisplayCheck.Available(out var reason)) throw new InvalidOperationException(reason);
        using var host = WindowHost.TryOpen(new WindowOptions { width = 1280, height = 720, targetFrameRate = 0, resizable = false, audio = false }, out var error)
            ?? throw new InvalidOperationException(error);
        var device = (RaylibRenderDevice)host.Device;
        var timed = new TimedDevice(device, device);
        var bare = new BareReference(device.AssetRoot);
        var missions = RenderCompare.Maps.Select(m => MissionWindow.Load(host, m)).ToList();
        foreach (var m in missions) { m.Look = false; RenderStage.Attach(m.World, timed); }
        // `--spot NAME`: a still view inside instead of the spawn (one of the render comparison's)
        if (Array.IndexOf(args, "--spot") is int si and >= 0 && si + 1 < args.Length)
            foreach (var m in missions)
                foreach (var (name, feet, yaw) in RenderCompare.InsideSpots[m.Map])
                    if (name == args[si + 1]) { m.PlaceAt((feet, yaw)); m.Frame(); }

        var run = new Interleaved();
        var bareSplits = new List<(List<double> draws, List<double> swaps)>();
        var rows = new List<(MissionWindow m, Interleaved.Case[] cases, List<double>[] render)>();
        foreach (var m in missions)
        {
            var render = new List<double>[19];
            List<double> bareDraws = new(), bareSwaps = new();
            bareSplits.Add((bareDraws, bareSwaps));
            for (int i = 0; i < render.Length; i++) render[i] = new List<double>();
            int next = 1;
            Interleaved.Case Engine(string name, OpaqueOrder order = OpaqueOrder.ByShader, bool prepass = true, bool ui = true, bool overlay = true, bool flat = false, bool movingBaked = true, int flushEvery = 64, bool late = true, bool direct = true, bool buckets = true, bool vertexPoints = true)
            {
                var into = render[next++];
                return run.Add(name, () =>
                {
                    device.Order = order; device.OverlayPrepass = prepass; device.ShadeFlat = flat; device.BakedLightsOnMovingObjects = movingBaked;
                    device.Presenter.FlushEvery = flushEvery; device.Presenter.PresentLate = late; device.DirectDraws = direct; device.LightBuckets = buckets; device.PointLightsPerVertex = vertexPoints;
                    timed.Into = into;
                    Show(m.World, ui, overlay);
                }, m.Frame);
            }
            rows.Add((m,
            [
                run.Add("bare Raylib, default shader", () => { device.Presenter.Present(); bare.Collect(m.World); timed.Into = null; },
                    () => { bare.Draw(); bareDraws.Add(bare.LastSplit.draws * 1000.0 / Stopwatch.Frequency); bareSwaps.Add(bare.LastSplit.swap * 1000.0 / Stopwatch.Frequency); }),
                Engine("as before: near first, overlay after a depth clear, one flush, shown at once, Raylib's mesh draw", OpaqueOrder.NearFirst, prepass: false, flushEvery: 0, late: false, direct: false),
                Engine("near first", OpaqueOrder.NearFirst),
                Engine("by shader, then texture", OpaqueOrder.ByState),
                Engine("by shader, then near first"),
                Engine("  the same, Raylib's mesh draw", direct: false),
                Engine("  the same, exact light counts", buckets: false),
                Engine("  the same, point lights per pixel on what moves", vertexPoints: false),
                Engine("  the same, one flush, shown at once", flushEvery: 0, late: false),
                Engine("  the same, every 64 draws, shown at once", late: false),
                Engine("  the same, flushed every 32 draws", flushEvery: 32),
                Engine("  the same, flushed every 128 draws", flushEvery: 128),
                Engine("  the same, overlay after a depth clear", prepass: false),
                Engine("  the same without the UI", ui: false),
                Engine("  the same without the overlay", overlay: false),
                Engine("  the same, every draw unlit", flat: true),
                Engine("  the same, moving: no baked", movingBaked: false),
            ], render));
        }
        Console.WriteLine($"// {rounds} rounds x {frames} frames per case, order rotated each round, 1280x720, {Environment.ProcessorCount} cores");
        run.Run(rounds, frames);
        foreach (var (m, cases, render) in rows)
        {
            Console.WriteLine($"{m.Map}:");
            for (int i = 0; i < cases.Length; i++)
            {
                var c = cases[i];
                var (bd, bs) = bareSplits[rows.FindIndex(x => x.m == m)];
                string inside = render[i].Count > 0 ? $"  device {Interleaved.Median(render[i]),6:0.00} ms{timed.Split(render[i])}"
                    : bd.Count > 0 ? $"  (draws {Interleaved.Median(bd):0.00}, swap {Interleaved.Median(bs):0.00})" : "";
                Console.WriteLine($"  {c.Name,-34} median {c.Median,6:0.00} ms  {cases[0].Median / c.Median,5:0.00} x bare fps{inside}");
            }
            device.Order = OpaqueOrder.ByShader; device.OverlayPrepass = true; device.ShadeFlat = false; device.BakedLightsOnMovingObjects = true;
            device.Presenter.FlushEvery = 64; device.Presenter.PresentLate = true; device.DirectDraws = true;
            Show(m.World, true, true);
            m.Frame();
            bare.Collect(m.World);
            Console.WriteLine($"  // engine: {device.DrawCalls} draws, {device.Triangles} triangles, {device.ProgramSwitches} shader switches and {device.LightUploads} light uploads (by shader); naive: {bare.Draws} draws, {bare.Triangles} triangles");
        }
        if (args.Contains("--census")) foreach (var m in missions) Census(m);
        if (Array.IndexOf(args, "--shots") is int at and >= 0 && at + 1 < args.Length) Shots(host, device, missions, args[at + 1]);
        foreach (var m in missions) { Show(m.World, true, true); RenderStage.Attach(m.World, device); m.Shutdown(); }
        bare.Dispose();
    }

    // Each way's picture of the same spot, to see that it changes nothing on screen.
    private static void Shots(WindowHost host, RaylibRenderDevice device, List<MissionWindow> missions, string dir)
    {
        Directory.CreateDirectory(dir);
        device.ShadeFlat = false;
        device.BakedLightsOnMovingObjects = true;
        device.Presenter.FlushEvery = 64;
        device.Presenter.PresentLate = true;
        foreach (var m in missions)
        {
            Show(m.World, true, true);
            foreach (var (name, order, prepass, direct) in new[] { ("near-cleared-meshdraw", OpaqueOrder.NearFirst, false, false), ("near-prepass", OpaqueOrder.NearFirst, true, true),
                ("state-prepass", OpaqueOrder.ByState, true, true), ("shader-prepass", OpaqueOrder.ByShader, true, true), ("shader-prepass-meshdraw", OpaqueOrder.ByShader, true, false) })
            {
                device.Order = order;
                device.OverlayPrepass = prepass;
                device.DirectDraws = direct;
                m.Frame();
                host.Device.RequestScreenshot(Path.GetFullPath(Path.Combine(dir, $"{m.Map.Replace(' ', '-').ToLowerInvariant()}-{name}.png")));
                m.Frame();
            }
        }
        device.Order = OpaqueOrder.ByShader;
        device.OverlayPrepass = true;
        device.DirectDraws = true;
    }

    // What the screen cameras draw, by the top object the renderer sits under and whether it may merge.
    private static void Census(MissionWindow m)
    {
        var planes = new EntryTeam.Engine.Plane[6];
        var counts = new Dictionary<string, (int draws, int tris)>();
        using (m.World.Enter())
        {
            var rw = RenderWorld.Of(m.World);
            foreach (var cam in rw.Cameras)
            {
                if (!cam.isActiveAndEnabled || cam.targetTexture != null) continue;
                cam.GetFrustumPlanes(planes);
                var rooms = rw.Visibility is { } v && v.Begin(cam) ? v : null;
                foreach (var r in rw.Renderers)
                {
                    if (!RenderWorld.Draws(r, cam.cullingMask, planes, rooms, out _)) continue;
                    var t = r.transform;
                    while (t.parent != null && t.parent.parent != null) t = t.parent;
                    string key = $"{cam.name}: {t.gameObject.name}{(r.isStatic ? " (static)" : "")} [{r.material!.name}]";
                    counts.TryGetValue(key, out var c);
                    counts[key] = (c.draws + 1, c.tris + r.SharedMesh!.triangles.Length / 3);
                }
            }
        }
        Console.WriteLine($"{m.Map}: what the screen cameras draw");
        foreach (var (k, c) in counts.OrderByDescending(kv => kv.Value.draws).Take(40)) Console.WriteLine($"  {c.draws,4} draws {c.tris,6} triangles  {k}");
    }

    // The HUD's canvases and the weapon's overlay camera (it clears depth only), on or off: what each costs.
    private static void Show(World world, bool ui, bool overlay)
    {
        using (world.Enter())
        {
            foreach (var c in EngineObject.FindObjectsOfType<Canvas>(true)) c.enabled = ui;
            foreach (var c in EngineObject.FindObjectsOfType<Camera>(true))
                if (c.clearFlags == CameraClearFlags.Depth && c.targetTexture == null) c.enabled = overlay;
        }
    }

    // Times the device's share of a frame: the world's frame calls it once.
    private sealed class TimedDevice(IRenderDevice inner, RaylibRenderDevice split) : IRenderDevice
    {
        public List<double>? Into;
        public readonly Dictionary<List<double>, (List<double> views, List<double> ui, List<double> swap)> Splits = new();
        public int Width => inner.Width;
        public int Height => inner.Height;
        public void RequestScreenshot(string path) => inner.RequestScreenshot(path);
        public void Render(World world)
        {
            long t = Stopwatch.GetTimestamp();
            inner.Render(world);
            if (Into == null) return;
            Into.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            if (!Splits.TryGetValue(Into, out var s)) Splits[Into] = s = (new(), new(), new());
            var f = split.LastFrame;
            s.views.Add(Ms(f.Views)); s.ui.Add(Ms(f.Ui)); s.swap.Add(Ms(f.Swap));
        }

        private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

        public string Split(List<double> into)
        {
            if (!Splits.TryGetValue(into, out var s)) return "";
            return $" (views {Interleaved.Median(s.views):0.00}, UI {Interleaved.Median(s.ui):0.00}, swap {Interleaved.Median(s.swap):0.00})";
        }
    }
}
