namespace EntryTeam.Game.Interaction;

/// <summary>A four-digit seven-segment clock (minutes and seconds) made of lit bars, for the bomb's timer.</summary>
public sealed class CountdownDisplay : MonoBehaviour
{
    /// <summary>Bars a to g of each digit, digit by digit from the left: a top, b top right, c bottom right, d bottom, e bottom left, f top left, g middle.</summary>
    public Renderer?[] segments = [];
    public Renderer?[] colon = [];

    public const int Digits = 4;
    public const int SegmentsPerDigit = 7;

    // which of a to g each digit lights
    private static readonly byte[] Patterns =
    [
        0b0111111, 0b0000110, 0b1011011, 0b1001111, 0b1100110,
        0b1101101, 0b1111101, 0b0000111, 0b1111111, 0b1101111,
    ];

    /// <summary>The bars lit for <paramref name="digit"/>, bit i for bar i (a = 0).</summary>
    public static int Pattern(int digit) => Patterns[digit];

    /// <summary>Shows <paramref name="seconds"/> as minutes and seconds; 99:59 at most.</summary>
    public void Show(int seconds)
    {
        seconds = Math.Clamp(seconds, 0, 99 * 60 + 59);
        Span<int> d = [seconds / 600, seconds / 60 % 10, seconds % 60 / 10, seconds % 10];
        for (int i = 0; i < Digits; i++)
            for (int s = 0; s < SegmentsPerDigit; s++)
                Light(i * SegmentsPerDigit + s, (Patterns[d[i]] >> s & 1) != 0);
        foreach (var c in colon) if (c != null) c.enabled = true;
    }

    /// <summary>Every bar dark.</summary>
    public void Off()
    {
        foreach (var s in segments) if (s != null) s.enabled = false;
        foreach (var c in colon) if (c != null) c.enabled = false;
    }

    private void Light(int index, bool on)
    {
        if (index < segments.Length && segments[index] is { } r && r.enabled != on) r.enabled = on;
    }
}
