using BenchmarkDotNet.Running;
using EntryTeam.Demo;
using EntryTeam.Game;

// `dotnet run -c Release --project bench/EntryTeam.Bench -- --filter '*'` runs every benchmark;
// pass `--filter '*Frame*'` and the like to pick some; `-- --quality-sweep` times the quality levels interleaved;
// `-- --bake-sweep` times the baked level against the per-pixel lit one, `-- --bake-time` the bake itself;
// `-- --light-views DIR` takes screenshots of fixed views of both maps;
// `-- --post-sweep` the look and render scales (see PostPassSweep), `-- --post-parts` each part of the look on both maps; `-- --startup` times whole launches (see StartupBench);
// `-- --cull-counts` counts the draws and triangles of a camera walk through both maps, with and without room culling;
// `-- --cull-diff` (under xvfb-run) compares the real frames of that walk drawn with and without it;
// `-- --render-compare [--four] [--inside] [--rounds N] [--frames N]` times the missions beside the naive draw of the same frame;
// `-- --draw-order` the ways of ordering the draws and handing the frame to the driver, `-- --flush-pictures DIR` checks they draw the same picture;
// `-- --frame-times [--map NAME] [--frames N]` prints the headless mission's frame-time distribution and its slow frames;
// `-- --frame-alloc [--four]` the bytes a window frame allocates;
// `-- --memory bare|MAP` a window's peak working set (one process each).
// The bare window comes first and alone: it is the start-up bench's reference, so nothing else may load before it.
if (args.Length > 0 && args[0] == "--bare-window") return EntryTeam.Bench.Rendering.StartupBench.BareWindow();
if (args.Length > 0 && args[0] == "--startup") return EntryTeam.Bench.Rendering.StartupBench.Time(args[1..]);
if (args.Length > 0 && args[0] == "--cull-diff") return EntryTeam.Bench.Rendering.VisibilityFrameDiff.Run(args.Length > 1 ? args[1] : "out/cull-diff");
return Other(args);

static int Other(string[] args)
{
    if (args.Length > 0 && args[0] == "--quality-sweep") EntryTeam.Bench.Rendering.QualitySweep.Run();
    else if (args.Length > 0 && args[0] == "--post-parts") EntryTeam.Bench.Rendering.PostPassParts.Run(args);
    else if (args.Length > 0 && args[0] == "--post-sweep") EntryTeam.Bench.Rendering.PostPassSweep.Run(args[1..]);
    else if (args.Length > 0 && args[0] == "--bake-sweep") EntryTeam.Bench.Rendering.BakedLightSweep.Run(args.Length > 1 ? int.Parse(args[1]) : 12);
    else if (args.Length > 0 && args[0] == "--bake-time") EntryTeam.Bench.Rendering.LightBakeTime.Run();
    else if (args.Length > 0 && args[0] == "--light-views") EntryTeam.Bench.Rendering.LightViews.Run(args.Length > 1 ? args[1] : "out/light-views");
    else if (args.Length > 0 && args[0] == "--cull-counts") EntryTeam.Bench.Rendering.CullingWalk.Report();
    else if (args.Length > 0 && args[0] == "--render-compare") EntryTeam.Bench.Rendering.RenderCompare.Run(args);
    else if (args.Length > 0 && args[0] == "--draw-order") EntryTeam.Bench.Rendering.DrawOrder.Run(args);
    else if (args.Length > 0 && args[0] == "--flush-pictures") EntryTeam.Bench.Rendering.FlushPictures.Run(args.Length > 1 ? args[1] : "out/flush-pictures", args.Length > 2 ? args[2] : null);
    else if (args.Length > 0 && args[0] == "--frame-times") EntryTeam.Bench.Mission.FrameTimes.Run(args);
    else if (args.Length > 0 && args[0] == "--frame-alloc") EntryTeam.Bench.Rendering.WindowAllocations.Run(args);
    else if (args.Length > 0 && args[0] == "--memory") EntryTeam.Bench.Rendering.MemoryFootprint.Run(args);
    else BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    return 0;
}
