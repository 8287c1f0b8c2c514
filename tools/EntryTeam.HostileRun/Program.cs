using EntryTeam.HostileRun;

// dotnet run -c Release --project tools/EntryTeam.HostileRun -- [hostile|mission] [--seconds N] [--map NAME]
//   hostile (default): a fuzz and flood run against a dedicated server while well-behaved players play
//   mission: a real four-player mission with bots, printing the largest figures the server saw
string mode = "hostile";
double? seconds = null;
string? map = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "hostile" or "mission": mode = args[i]; break;
        case "--seconds" when i + 1 < args.Length && double.TryParse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0: seconds = s; i++; break;
        case "--map" when i + 1 < args.Length: map = args[++i]; break;
        case "-h" or "--help": Console.WriteLine("usage: EntryTeam.HostileRun [hostile|mission] [--seconds N] [--map NAME]"); return 0;
        default: Console.Error.WriteLine($"unknown argument '{args[i]}' (try --help)"); return 2;
    }
}
return mode == "mission" ? MissionPeaks.Run(seconds ?? 90, map) : Hostile.Run(seconds ?? 120);
