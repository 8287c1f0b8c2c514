using System.Numerics;

namespace EntryTeam.Engine;

/// <summary>Base of everything drawn with a mesh and a material.</summary>
public abstract class Renderer : Behaviour
{
    public Material? material;

    /// <summary>The renderer's materials; a renderer draws with one, so this is that one (or none).</summary>
    public Material[] materials
    {
        get => material != null ? new[] { material } : Array.Empty<Material>();
        set => material = value is { Length: > 0 } ? value[0] : null;
    }
    /// <summary>Never moves: <see cref="StaticBatching.Combine"/> may merge it into a shared mesh.</summary>
    public bool isStatic;
    /// <summary>Set when merged into a static batch: the batch draws it, the renderer itself is skipped.</summary>
    public bool isBatched { get; internal set; }
    internal int registryIndex = -1;

    public abstract Mesh? SharedMesh { get; }

    /// <summary>World-space bounds of the mesh under the current transform.</summary>
    public Bounds bounds
    {
        get
        {
            var m = SharedMesh;
            if (m == null) return new Bounds(transform.position, Vector3.Zero);
            return TransformBounds(m.bounds, transform.localToWorldMatrix);
        }
    }

    internal static Bounds TransformBounds(Bounds b, Matrix4x4 m)
    {
        var c = Vector3.Transform(b.center, m);
        var e = b.extents;
        var ext = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(c, ext * 2f);
    }

    protected internal override void OnEnable() => RenderWorld.Of(World).Add(this);
    protected internal override void OnDisable() => RenderWorld.Of(World).Remove(this);
    internal override void ResetAfterClone() { registryIndex = -1; isBatched = false; }
}

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public class MeshRenderer : Renderer
{
    public Mesh? mesh;
    public override Mesh? SharedMesh => mesh;

    public MeshRenderer() { }
    public MeshRenderer(Mesh mesh, Material material) { this.mesh = mesh; this.material = material; }
}

/// <summary>A renderer on an animated node: the animator moves the node, the mesh follows it rigidly.</summary>
public sealed class SkinnedMeshRenderer : MeshRenderer
{
    public SkinnedMeshRenderer() { }
    public SkinnedMeshRenderer(Mesh mesh, Material material) : base(mesh, material) { }
}
