using EntryTeam.Soak;

// dotnet run -c Release --project tools/EntryTeam.Soak -- [--minutes N] [--rtt MS] [--jitter MS] [--loss PERCENT] [--limit SECONDS]
//   a dedicated server in its own process and four bot officers reaching it through a lossy link, playing
//   mission after mission on both maps; per mission: whether every client ended alike, memory, errors.
//   Exit 0 when every mission ended and agreed, 1 on a disagreement, a crash, a drop-out or a mission that did not end.
var o = new SoakOptions();
for (int i = 0; i < args.Length; i++)
{
    bool Number(out double v) { v = 0; return i + 1 < args.Length && double.TryParse(args[++i], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out v) && v >= 0; }
    double v;
    switch (args[i])
    {
        case "--minutes" when Number(out v) && v > 0: o.Seconds = v * 60; break;
        case "--seconds" when Number(out v) && v > 0: o.Seconds = v; break;
        case "--rtt" when Number(out v): o.RoundTripMs = v; break;
        case "--jitter" when Number(out v): o.JitterMs = v; break;
        case "--loss" when Number(out v) && v < 100: o.LossPercent = v; break;
        case "--limit" when Number(out v) && v > 0: o.MissionLimitSeconds = (float)v; break;
        case "-h" or "--help": Console.WriteLine("usage: EntryTeam.Soak [--minutes N | --seconds N] [--rtt MS] [--jitter MS] [--loss PERCENT] [--limit SECONDS]"); return 0;
        default: Console.Error.WriteLine($"soak: bad argument '{args[i]}' (try --help)"); return 2;
    }
}
return Soak.Run(o);
