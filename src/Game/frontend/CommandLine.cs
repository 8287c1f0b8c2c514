/*
 * Turns the argument list into a LaunchOptions in one pass, then checks the combinations. TryParse
 * walks the switches; those that take a value fetch it through Value, which also moves the shared
 * index past it, and ports and addresses go through TryPort and TryAddress. The first problem ends
 * parsing with false and a message, leaving the options partly filled, so they count only on true.
 * A repeated switch overwrites the earlier one.
 */
namespace EntryTeam.Game.Frontend;

/// <summary>
/// Parses the player and tester switches. Unknown switches are passed through in <see cref="LaunchOptions.Rest"/>
/// so other entry points can read their own; a malformed value is an error with a clear message.
/// </summary>
public static class CommandLine
{
    /// <summary>
    /// Written by hand apart from the parser, so a switch changed in TryParse has to be changed
    /// here too.
    /// </summary>
    public const string Usage =
        "  --offline [--map NAME]   play the mission NAME alone, no network\n" +
        "  --host [--port N]        start a server in the game (default port 27015) and open a room on it\n" +
        "  --connect HOST:PORT      join the first room of the server at HOST:PORT\n" +
        "  --name NAME              player name\n" +
        "  --region CODE            region to connect to (regions settings file)\n" +
        "  --map NAME               map of the room opened by --host or --offline\n" +
        "  --headless               no window: a bot playing with scripted input\n" +
        "  --bot                    with --headless: a bot officer plays one mission and prints its report as JSON\n" +
        "  --bot-limit SECONDS      mission time a --bot run may take before it fails (default 900)\n" +
        "  --bot-fast, --bot-real-time   step the bot's mission faster than real time (default offline) or not\n" +
        "  --bot-trace              the bot's decisions on stderr as it takes them\n" +
        "  --bot-seed N             seed the run's random draws, to play a bot run again";

    public static bool TryParse(IReadOnlyList<string> args, out LaunchOptions options, out string error)
    {
        options = new LaunchOptions();
        error = "";
        bool portGiven = false;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--offline": options.Offline = true; break;
                case "--host": options.Host = true; break;
                case "--headless": options.Headless = true; break;
                // A bot run is headless even when --headless is not given.
                case "--bot": options.Bot = true; options.Headless = true; break;
                case "--bot-fast": options.BotFast = true; break;
                case "--bot-real-time": options.BotFast = false; break;
                case "--bot-trace": options.BotTrace = true; break;
                case "--bot-seed":
                    if (!Value(args, ref i, a, out var seed, out error)) return false;
                    // Value refuses only a leading double dash, so a negative seed such as -5
                    // reaches this parse and is accepted.
                    if (!int.TryParse(seed, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var s))
                    { error = $"--bot-seed needs a whole number, not '{seed}'"; return false; }
                    options.BotSeed = s;
                    break;
                case "--bot-limit":
                    if (!Value(args, ref i, a, out var limit, out error)) return false;
                    // The parse can succeed with NaN or infinity, which the finite check then
                    // refuses; NaN would otherwise pass, because NaN <= 0 is false.
                    if (!float.TryParse(limit, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out options.BotLimit)
                        || !float.IsFinite(options.BotLimit) || options.BotLimit <= 0f)
                    { error = $"--bot-limit needs a number of seconds above 0, not '{limit}'"; return false; }
                    break;
                case "--map":
                    if (!Value(args, ref i, a, out var map, out error)) return false;
                    options.Map = map;
                    break;
                case "--name":
                    if (!Value(args, ref i, a, out var name, out error)) return false;
                    var clean = Nickname.Clean(name);
                    // Tested after cleaning, so a name that cleans down to nothing is refused
                    // rather than stored empty.
                    if (clean.Length == 0) { error = "--name needs a name with at least one visible character"; return false; }
                    options.Name = clean;
                    break;
                case "--region":
                    if (!Value(args, ref i, a, out var region, out error)) return false;
                    options.Region = region.Trim();
                    break;
                case "--port":
                    if (!Value(args, ref i, a, out var p, out error)) return false;
                    if (!TryPort(p, out options.Port)) { error = $"--port needs a number from 1 to 65535, not '{p}'"; return false; }
                    portGiven = true;
                    break;
                case "--connect":
                    if (!Value(args, ref i, a, out var address, out error)) return false;
                    if (!TryAddress(address, out var host, out var port))
                    { error = $"--connect needs HOST:PORT (for example 127.0.0.1:27015), not '{address}'"; return false; }
                    options.ConnectHost = host;
                    options.ConnectPort = port;
                    break;
                default:
                    // The value after an unknown switch lands here too, on the next turn of the
                    // loop: "--foo bar" adds both words in order, unless the second is a switch
                    // known here.
                    options.Rest.Add(a);
                    break;
            }
        }
        // Counted after the loop, so the order of the switches does not matter.
        int modes = (options.Offline ? 1 : 0) + (options.Host ? 1 : 0) + (options.ConnectHost != null ? 1 : 0);
        if (modes > 1) { error = "choose one of --offline, --host and --connect"; return false; }
        // A bot run with nowhere named to play plays offline.
        if (options.Bot && modes == 0) options.Offline = true;
        // Runs after the bot default, so --bot with --port alone has become an offline run and is
        // refused here.
        if (portGiven && !options.Host) { error = "--port goes with --host (use --connect HOST:PORT to join)"; return false; }
        return true;
    }

    private static bool Value(IReadOnlyList<string> args, ref int i, string name, out string value, out string error)
    {
        // A following switch is not taken as a value: "--name --host" reports that --name needs
        // one instead of naming the player "--host".
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) || args[i + 1].Trim().Length == 0)
        {
            value = ""; error = $"{name} needs a value";
            return false;
        }
        // Steps the caller's index onto the value, so the loop's own increment moves past it.
        value = args[++i];
        error = "";
        return true;
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so "+80" and " 80" fail, as do 0 and 65536.
    /// </summary>
    private static bool TryPort(string s, out int port) =>
        int.TryParse(s, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out port)
        && port is >= 1 and <= 65535;

    /// <summary>HOST:PORT, with [v6]:PORT for IPv6 literals.</summary>
    public static bool TryAddress(string s, out string host, out int port)
    {
        host = ""; port = 0;
        s = s.Trim();
        // The last colon splits off the port, because an IPv6 host holds colons itself:
        // "[::1]:27015" gives "[::1]" and "27015", and the brackets are then dropped.
        int colon = s.LastIndexOf(':');
        // Refuses a missing colon (-1), an empty host (":27015") and an empty port ("host:").
        if (colon <= 0 || colon == s.Length - 1) return false;
        host = s[..colon];
        if (host.StartsWith('[') && host.EndsWith(']')) host = host[1..^1];
        // Empty brackets, as in "[]:80", leave no host and are caught here.
        if (host.Length == 0 || host.Contains(' ')) return false;
        return TryPort(s[(colon + 1)..], out port);
    }
}
