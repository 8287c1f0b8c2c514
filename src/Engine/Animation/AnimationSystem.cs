/*
 * Keeps a world's enabled animators in one list and steps them in list order on each Animate call.
 * Animators enter and leave through their own OnEnable and OnDisable. Clip events can trigger both
 * in the middle of the loop, so a removal at that time only blanks its slot, and the holes are
 * swept out when the loop ends.
 */
namespace EntryTeam.Engine;

/// <summary>A world's animators, advanced together at frame step 8.</summary>
public sealed class AnimationSystem : IAnimationStage
{
    private readonly World world;
    private readonly List<Animator?> animators = new();
    private bool hasHoles;
    private bool animating;

    internal AnimationSystem(World world) => this.world = world;

    public static AnimationSystem Of(World world) => world.RequireService<AnimationSystem>();

    public int Count => animators.Count - (hasHoles ? animators.Count(a => a == null) : 0);

    internal void Add(Animator a)
    {
        if (animators.Contains(a)) return;
        animators.Add(a);
    }

    internal void Remove(Animator a)
    {
        int i = animators.IndexOf(a);
        if (i < 0) return;
        // RemoveAt during the loop would shift later animators down one slot, and the index loop
        // would skip one of them.
        if (animating) { animators[i] = null; hasHoles = true; }
        else animators.RemoveAt(i);
    }

    public void Animate(float deltaTime)
    {
        float unscaled = world.Time.unscaledDeltaTime;
        animating = true;
        try
        {
            // Animators enabled by an event this frame join at the end of the list and play this frame too.
            for (int i = 0; i < animators.Count; i++)
            {
                var a = animators[i];
                if (a is null || a.IsDestroyed) continue;
                try { a.Animate(a.updateMode == AnimatorUpdateMode.UnscaledTime ? unscaled : deltaTime); }
                catch (Exception e) { world.Log.Write(LogLevel.Error, $"Animator on '{a.name}': {GameObject.Unwrap(e)}"); }
            }
        }
        finally
        {
            animating = false;
            if (hasHoles) { animators.RemoveAll(static a => a is null); hasHoles = false; }
        }
    }
}
