using System.Numerics;
using EntryTeam.Engine;
using EntryTeam.Engine.Raylib;
using EntryTeam.Game;
using EntryTeam.Game.Frontend;
using EntryTeam.Game.Mission;
using EntryTeam.Game.Players;

namespace EntryTeam.Bench.Rendering;

/// <summary>
/// An offline mission attached to a bench window, a few seconds in, as its player sees it: the on-screen touch
/// controls hidden (a bench never touches the screen, so they would stay up and be measured), no frame cap, and the
/// everyday look ("pp") switched by <see cref="Look"/>.
/// </summary>
public sealed class MissionWindow
{
    public readonly World World;
    public readonly string Map;
    private readonly WindowHost host;
    private GameObject? look;

    private MissionWindow(WindowHost host, World world, string map)
    {
        this.host = host;
        World = world;
        Map = map;
    }

    /// <param name="stage">Told each step of the load as it is done (the memory bench reports at each).</param>
    public static MissionWindow Load(WindowHost host, string map, int settleFrames = 200, Action<string>? stage = null)
    {
        var m = Open(host, new LaunchOptions { Offline = true, Map = map }, "mission " + map);
        stage?.Invoke("  world built");
        for (int i = 0; i < 3000 && m.World.Scenes.Active.buildIndex <= 0; i++) m.Frame();
        if (m.World.Scenes.Active.buildIndex <= 0) throw new InvalidOperationException($"the mission {map} did not load");
        stage?.Invoke("  mission scene in");
        m.WaitForLightBake();
        stage?.Invoke("  light bake in");
        // The player spawns, the overview camera hands over, the HUD settles.
        for (int i = 0; i < settleFrames; i++) m.Frame();
        m.HideTouchControls();
        m.Frame();
        return m;
    }

    /// <summary>A window world that hosts a room for <paramref name="map"/> on <paramref name="port"/> (its menu waits in the room).</summary>
    public static MissionWindow Host(WindowHost host, string map, int port) =>
        Open(host, new LaunchOptions { Host = true, Port = port, Map = map, Name = "LEAD" }, "host " + map);

    private static MissionWindow Open(WindowHost host, LaunchOptions launch, string name)
    {
        var prefs = Path.Combine(Path.GetTempPath(), $"entryteam-bench-{Environment.ProcessId}-{name.Replace(' ', '-')}.json");
        if (!GameLauncher.TryBuildWorld(launch, out var world, out var error, new LaunchEnvironment { WorldName = name, PrefsPath = prefs }))
            throw new InvalidOperationException(error);
        world.Log.Mute = true;
        host.Attach(world);
        ScriptedInputDevice.Install(world);
        return new MissionWindow(host, world, launch.Map!);
    }

    /// <summary>Frames until the level's light bake is in (it runs beside the first frames, which draw the level unbaked).</summary>
    public void WaitForLightBake(double seconds = 90)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (World.GetService<MissionSceneBuilder.Built>() is { LightBake: null } && clock.Elapsed.TotalSeconds < seconds) Frame();
        if (World.GetService<MissionSceneBuilder.Built>() is { LightBake: null }) throw new InvalidOperationException($"{Map}: the light bake did not finish");
    }

    public void HideTouchControls()
    {
        using (World.Enter())
            foreach (var c in EngineObject.FindObjectsOfType<DesktopControls>())
                if (c.player is { IsMine: true }) c.SetMode(InputMode.Desktop);
    }

    /// <summary>The on-screen joystick and buttons back, as the first touch brings them.</summary>
    public void ShowTouchControls()
    {
        using (World.Enter())
            foreach (var c in EngineObject.FindObjectsOfType<DesktopControls>())
                if (c.player is { IsMine: true }) c.SetMode(InputMode.Touch);
    }

    /// <summary>The everyday post-processing look, as the "pp" preference switches it.</summary>
    public bool Look
    {
        get => Find() is { activeSelf: true };
        set { if (Find() is { } l && l.activeSelf != value) HeadlessHost.In(World, () => l.SetActive(value)); }
    }

    private GameObject? Find()
    {
        if (look == null) using (World.Enter()) look = EngineObject.FindObjectOfType<GameManager>()?.postEffects;
        return look;
    }

    /// <summary>
    /// Puts the player at <paramref name="feet"/> looking along <paramref name="yaw"/> (degrees, 0 along +z) and stops
    /// the mission's clock, so what the view sees stays put (no suspect walks in or shoots); a null spot lets the clock
    /// run again with the player where it is.
    /// </summary>
    public void PlaceAt((Vector3 feet, float yaw)? spot)
    {
        using (World.Enter())
        {
            World.Time.timeScale = spot == null ? 1f : 0f;
            if (spot is not { } s) return;
            var me = EngineObject.FindObjectsOfType<Player>().FirstOrDefault(p => p.IsMine);
            if (me == null) return;
            me.transform.position = s.feet;
            me.transform.rotation = Quat.Euler(0f, s.yaw, 0f);
            me.xRotation = 0f;
        }
    }

    /// <summary>One frame of the game: logic, drawing, the swap.</summary>
    public void Frame()
    {
        // The game caps itself at the preferred rate; a bench measures what the frame costs.
        World.Time.targetFrameRate = 0;
        host.Frame(World, 1f / 60f);
    }

    public void Shutdown() => GameLoop.Shutdown(World);
}
