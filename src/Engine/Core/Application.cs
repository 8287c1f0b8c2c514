namespace EntryTeam.Engine;

/// <summary>Opens an address in the system browser (the window backend provides one).</summary>
public interface IUrlOpener { void Open(string url); }

/// <summary>Application-level facade resolving through the current world.</summary>
public static class Application
{
    public static void Quit() => World.Current.QuitRequested = true;
    public static void OpenURL(string url)
    {
        var opener = World.Current.GetService<IUrlOpener>();
        if (opener == null) { Debug.Log($"open {url}"); return; }
        try { opener.Open(url); } catch (Exception e) { Debug.LogWarning($"could not open {url}: {e.Message}"); }
    }
    public static int targetFrameRate { get => World.Current.Time.targetFrameRate; set => World.Current.Time.targetFrameRate = value; }
    public static bool isHeadless => World.Current.GetService<IUrlOpener>() == null;
    public static string version => typeof(Application).Assembly.GetName().Version?.ToString(3) ?? "0.1.0";
}
