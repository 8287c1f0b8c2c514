using System.Diagnostics;

namespace EntryTeam.Game.Frontend;

/// <summary>Opens web addresses in the system browser (the platform's URL handler). Nothing but http and https.</summary>
public sealed class SystemBrowser : IUrlOpener
{
    public void Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttps && u.Scheme != Uri.UriSchemeHttp))
            throw new ArgumentException($"not a web address: {url}");
        using var _ = Process.Start(new ProcessStartInfo(u.AbsoluteUri) { UseShellExecute = true });
    }
}
