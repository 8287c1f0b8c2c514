namespace EntryTeam.Engine;

public enum LightType { Directional, Point, Spot }

/// <summary>A light source. Directional lights shine along the object's forward; spots too, within <see cref="spotAngle"/>.</summary>
public sealed class Light : Behaviour
{
    public LightType type = LightType.Point;
    public Color color = Color.white;
    public float intensity = 1f;
    /// <summary>Distance at which a point or spot light has faded to nothing.</summary>
    public float range = 10f;
    /// <summary>Full cone angle of a spot light, in degrees.</summary>
    public float spotAngle = 30f;
    /// <summary>
    /// A fixed light that neither moves nor switches: baked into the static geometry's vertex lighting when the scene
    /// is built, so baked surfaces leave it out per pixel. Everything else (what moves, flickers, flares) stays off.
    /// </summary>
    public bool baked;

    protected internal override void OnEnable() => RenderWorld.Of(World).lights.Add(this);
    protected internal override void OnDisable() => RenderWorld.Of(World).lights.Remove(this);
}
