/*
 * Draws every value from one System.Random per EngineRandom, so a seed fixes the whole sequence
 * across integers, floats and vectors. The static Random class holds no state and looks up the
 * current world's generator on each call.
 */
using System.Numerics;

namespace EntryTeam.Engine;

/// <summary>A world's uniform random numbers.</summary>
public sealed class EngineRandom
{
    private System.Random rng = new();
    public void InitState(int seed) => rng = new System.Random(seed);
    /// <summary>Integer in [min, max); max itself when min >= max.</summary>
    public int Range(int min, int max) => min >= max ? min : rng.Next(min, max);
    /// <summary>Float in [min, max], both ends included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;
    /// <summary>
    /// Next excludes its upper bound, so the integer runs from 0 to 16777216 and the quotient from
    /// 0 to exactly 1. Those steps of 1/2^24 all fit a float without rounding.
    /// </summary>
    public float Value => (float)(rng.Next(0, 0x1000001) / (double)0x1000000);
    public Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                // Points in the cube's corners are thrown away to keep the spread even; about 52%
                // of tries pass, so the number of draws varies.
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }
    public Vector3 OnUnitSphere
    {
        get
        {
            while (true)
            {
                var v = InsideUnitSphere;
                float l = v.Length();
                // A vector this close to zero gives no reliable direction, so another is drawn.
                if (l > 1e-3f) return v / l;
            }
        }
    }
    public Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }
}

/// <summary>Static random facade resolving through the current world.</summary>
public static class Random
{
    private static EngineRandom R => World.Current.Random;
    public static void InitState(int seed) => R.InitState(seed);
    public static int Range(int min, int max) => R.Range(min, max);
    public static float Range(float min, float max) => R.Range(min, max);
    public static float value => R.Value;
    public static Vector3 insideUnitSphere => R.InsideUnitSphere;
    public static Vector3 onUnitSphere => R.OnUnitSphere;
    public static Vector2 insideUnitCircle => R.InsideUnitCircle;
}
