using EntryTeam.Engine.Raylib;

namespace EntryTeam.Demo;

/// <summary>
/// The engine's rendering demo, kept out of the shipped game: a window (default), --smoke [PATH] for the
/// scripted screenshot check, --headless for what the window would show.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var o = new WindowOptions();
        if (args.Length > 0 && args[0] == "--headless") return DemoRuns.Headless();
        if (args.Length > 0 && args[0] == "--smoke") return DemoRuns.Smoke(o, args.Length > 1 ? args[1] : "out/smoke-demo.png");
        if (args.Length > 0) { Console.Error.WriteLine("usage: dotnet run --project tools/EntryTeam.Demo -- [--smoke [PATH] | --headless]"); return 2; }
        return DemoRuns.Window(o);
    }
}
