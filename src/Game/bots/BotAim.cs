using EntryTeam.Game.Players;

namespace EntryTeam.Game.Bots;

/// <summary>Where the view points and how far to turn it to put the crosshair on a point.</summary>
internal static class BotAim
{
    /// <summary>Degrees a turn may take per second: quick, but a hand's turn, not a snap.</summary>
    public const float TurnRate = 540f;

    public static Vector3 Eye(Player p) => Camera.main?.transform.position ?? p.viewRoot?.position ?? p.transform.position + new Vector3(0, 1.6f, 0);

    public static Vector3 Forward(Player p) => Camera.main?.transform.forward ?? p.transform.forward;

    public static float Yaw(Player p) => p.transform.eulerAngles.Y;

    /// <summary>Yaw and pitch (positive down) that look from <paramref name="from"/> at <paramref name="to"/>.</summary>
    public static (float yaw, float pitch) Angles(Vector3 from, Vector3 to)
    {
        var d = to - from;
        float flat = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        return (MathF.Atan2(d.X, d.Z) * Mathf.Rad2Deg, -MathF.Atan2(d.Y, flat) * Mathf.Rad2Deg);
    }

    public static float DeltaAngle(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }

    /// <summary>Turns toward <paramref name="target"/>; the remaining error in degrees.</summary>
    public static float TurnToward(BotInput input, Player p, Vector3 target, float dt)
    {
        var (yaw, pitch) = Angles(Eye(p), target);
        return TurnTo(input, p, yaw, pitch, dt);
    }

    public static float TurnTo(BotInput input, Player p, float yaw, float pitch, float dt)
    {
        // what was sent last frame has not shown yet: count it as done
        float dyaw = DeltaAngle(Yaw(p), yaw) - input.InFlight.X;
        float dpitch = Math.Clamp(pitch, -p.xClampNegative + 1f, p.xClamp - 1f) - p.xRotation - input.InFlight.Y;
        float step = TurnRate * MathF.Max(dt, 1f / 240f);
        input.Look(Math.Clamp(dyaw, -step, step), Math.Clamp(dpitch, -step, step));
        return MathF.Sqrt(dyaw * dyaw + dpitch * dpitch);
    }

    /// <summary>The stick that walks the body along the world direction <paramref name="dir"/> (x, z), whatever way it faces.</summary>
    public static Vector2 Stick(Player p, Vector2 dir)
    {
        if (dir.LengthSquared() < 1e-6f) return Vector2.Zero;
        dir = Vector2.Normalize(dir);
        float psi = Yaw(p) * Mathf.Deg2Rad;
        var forward = new Vector2(MathF.Sin(psi), MathF.Cos(psi));
        var right = new Vector2(MathF.Cos(psi), -MathF.Sin(psi));
        return new Vector2(Vector2.Dot(dir, right), Vector2.Dot(dir, forward));
    }

    /// <summary>Degrees between where the view points and <paramref name="target"/>.</summary>
    public static float TurnError(Player p, Vector3 target)
    {
        var (yaw, pitch) = Angles(Eye(p), target);
        float dy = DeltaAngle(Yaw(p), yaw), dp = pitch - p.xRotation;
        return MathF.Sqrt(dy * dy + dp * dp);
    }
}
