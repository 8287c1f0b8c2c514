using EntryTeam.Net;
using EntryTeam.Game.Content;
using EntryTeam.Game.Mission;

namespace EntryTeam.Game.Tests.Mission;

using Player = EntryTeam.Game.Players.Player;

/// <summary>A folder holding only one test's own map, written once per test run.</summary>
public static class FixtureMap
{
    public static string Directory(string name, string map)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"entryteam-{name}-fixture-" + Environment.ProcessId);
        System.IO.Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, $"01_{name}_fixture.map");
        if (!File.Exists(file) || File.ReadAllText(file) != map) File.WriteAllText(file, map);
        return dir;
    }
}

/// <summary>One offline client in a mission of a fixture map, with real player characters to place in it.</summary>
public class OfflineMission : IDisposable
{
    public readonly World World;
    public readonly HeadlessHost Host = new(1f / 60f);
    public readonly RecordingAudioDevice Sound = new();
    public readonly GameManager Manager;
    /// <summary>What the world logged at <see cref="LogLevel.Warning"/> or above.</summary>
    public readonly List<string> Warnings = new();

    protected OfflineMission(string name, string mapsDirectory, string scene)
    {
        World = MissionWorld.Create(name, mapsDirectory);
        World.Log.Mute = true;
        World.Log.Message += (level, text) => { if (level >= LogLevel.Warning) lock (Warnings) Warnings.Add(text); };
        Host.Add(World);
        using (World.Enter())
        {
            AudioMixer.Of(World).Device = Sound;
            NetSession.OfflineMode = true;
            World.Scenes.LoadNow(World.Scenes.IndexOf(scene));
            Manager = GameManager.instance!;
        }
    }

    public T In<T>(Func<T> f) => HeadlessHost.In(World, f);
    public void In(Action f) => HeadlessHost.In(World, f);
    public void Step(int frames = 1) => Host.Step(frames);
    public void Seconds(float s) => Host.StepSeconds(s);
    public bool Until(Func<bool> cond, float seconds = 10f) => Host.StepUntil(cond, (int)(seconds / Host.FrameTime));

    /// <summary>A player character standing at a point of the floor, facing <paramref name="yaw"/>.</summary>
    public Player PlayerAt(float x, float z, float yaw = 0f) => In(() =>
        NetSession.Instantiate(PlayerContent.TemplateName, new Vector3(x, 0.12f, z), Quat.Euler(0f, yaw, 0f))!.GetComponent<Player>()!);

    /// <summary>Sounds started through one source since the mission began.</summary>
    public int Played(AudioSource? source) => Sound.Started.Count(v => ReferenceEquals(v.Source, source));

    public void Dispose() => Host.Shutdown();
}
