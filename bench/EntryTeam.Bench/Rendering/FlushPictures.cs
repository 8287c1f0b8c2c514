using EntryTeam.Engine;
using EntryTeam.Engine.Raylib;

namespace EntryTeam.Bench.Rendering;

/// <summary>
/// `-- --flush-pictures DIR [SPOT]`: each map's spawn view (or one of the render comparison's views inside) with the clock stopped, drawn every way the frame can reach the
/// driver (flushed once, every 64 draws, every draw, each draw finished before the next), in each opaque order and
/// through Raylib's own mesh draw, and without dark lights padding the light sets, saved as images; prints how many pixels of each differ from the finished, nearest-first one (by more than 2 in
/// any channel), to see whether how the frame is handed over changes the picture.
/// </summary>
public static class FlushPictures
{
    public static void Run(string dir, string? spot = null)
    {
        if (!DisplayCheck.Available(out var reason)) throw new InvalidOperationException(reason);
        using var host = WindowHost.TryOpen(new WindowOptions { width = 1280, height = 720, targetFrameRate = 0, resizable = false, audio = false }, out var error)
            ?? throw new InvalidOperationException(error);
        var device = (RaylibRenderDevice)host.Device;
        Directory.CreateDirectory(dir);
        foreach (var map in RenderCompare.Maps)
        {
            var m = MissionWindow.Load(host, map);
            using (m.World.Enter()) m.World.Time.timeScale = 0f;
            foreach (var (name, feet, yaw) in RenderCompare.InsideSpots[map])
                if (name == spot) m.PlaceAt((feet, yaw));
            string prefix = map.Replace(' ', '-').ToLowerInvariant();
            string? reference = null;
            // The picture one way gives, saved, against the first one taken.
            void Take(string name, string what)
            {
                string file = Path.GetFullPath(Path.Combine(dir, $"{prefix}-{name}.png"));
                m.Frame();
                host.Device.RequestScreenshot(file);
                m.Frame();
                reference ??= file;
                Console.WriteLine($"{map}, {what}: {Differing(reference, file)} pixels differ");
            }
            foreach (var order in new[] { OpaqueOrder.NearFirst, OpaqueOrder.ByShader })
                foreach (var (name, flush, finish) in new[] { ("finished", 0, true), ("once", 0, false), ("64", 64, false), ("each", 1, false) })
                {
                    device.Order = order;
                    device.Presenter.FlushEvery = flush;
                    device.Presenter.FinishEveryDraw = finish;
                    Take($"{order}-{name}", $"{order}, flushed {(finish ? "and finished after every draw" : flush == 0 ? "once" : $"every {flush}")}");
                }
            device.Order = OpaqueOrder.NearFirst;
            device.Presenter.FlushEvery = 0;
            device.Presenter.FinishEveryDraw = false;
            // through Raylib's own mesh draw, as the device drew before it bound its own runs
            device.DirectDraws = false;
            Take("meshdraw", "NearFirst, Raylib's mesh draw");
            device.DirectDraws = true;
            // with each draw's exact light count, no dark lights padding its set up to a shared variant
            device.LightBuckets = false;
            Take("exact-lights", "NearFirst, exact light counts");
            device.LightBuckets = true;
            // what moves with its point lights per pixel, as before they went per vertex (this one differs)
            device.PointLightsPerVertex = false;
            Take("points-per-pixel", "NearFirst, point lights per pixel on what moves");
            device.PointLightsPerVertex = true;
            device.Order = OpaqueOrder.ByShader;
            device.Presenter.FlushEvery = 64;
            m.Shutdown();
        }
    }

    private static unsafe int Differing(string a, string b)
    {
        var ia = Raylib_cs.Raylib.LoadImage(a);
        var ib = Raylib_cs.Raylib.LoadImage(b);
        try
        {
            if (ia.Width != ib.Width || ia.Height != ib.Height) return -1;
            var ca = Raylib_cs.Raylib.LoadImageColors(ia);
            var cb = Raylib_cs.Raylib.LoadImageColors(ib);
            int n = 0;
            for (int i = 0; i < ia.Width * ia.Height; i++)
                if (Math.Abs(ca[i].R - cb[i].R) > 2 || Math.Abs(ca[i].G - cb[i].G) > 2 || Math.Abs(ca[i].B - cb[i].B) > 2) n++;
            Raylib_cs.Raylib.UnloadImageColors(ca);
            Raylib_cs.Raylib.UnloadImageColors(cb);
            return n;
        }
        finally { Raylib_cs.Raylib.UnloadImage(ia); Raylib_cs.Raylib.UnloadImage(ib); }
    }
}
