/*
 * Builds a grid of static boxes with varied heights, a sun, eight lamps and a camera, then merges
 * the boxes and returns the camera. Objects are made inside the world's building scope, and
 * merging follows once that scope has closed. Find takes no world, so the caller should have
 * entered this one.
 */
using System.Numerics;
using EntryTeam.Engine;

namespace EntryTeam.Demo;

/// <summary>A measuring level: many static boxes of a few colours on a grid, merged, with a few lights.</summary>
public static class BoxLevel
{
    public static Camera Build(World world, int boxes = 2000)
    {
        Camera cam;
        using (world.Building())
        {
            var root = new GameObject("Box Level");
            var unit = Mesh.Box(Vector3.One);
            var mats = new[]
            {
                new Material(new Color(0.7f, 0.68f, 0.62f)), new Material(new Color(0.45f, 0.5f, 0.6f)),
                new Material(new Color(0.6f, 0.4f, 0.25f)), new Material(new Color(0.35f, 0.55f, 0.35f)),
            };
            // The smallest square that holds the boxes: 2000 gives 45 a side, or 2025 cells, and
            // the last row is left part empty.
            int side = (int)MathF.Ceiling(MathF.Sqrt(boxes));
            // The fixed seed gives the same heights on each run, so measurements can be compared.
            var rnd = new System.Random(7);
            for (int i = 0; i < boxes; i++)
            {
                int x = i % side, z = i / side;
                float hgt = 0.5f + (float)rnd.NextDouble() * 2.5f;
                // Raising the centre by half the height puts the base of the box at y = 0,
                // whatever its height.
                var go = root.CreateChild("Box", new Vector3((x - side / 2) * 1.6f, hgt / 2, (z - side / 2) * 1.6f));
                go.transform.localScale = new Vector3(1f, hgt, 1f);
                go.Add(new MeshRenderer(unit, mats[(x * 7 + z * 3) % mats.Length]) { isStatic = true });
            }
            var sun = new GameObject("Sun");
            sun.transform.rotation = Quat.Euler(50f, 30f, 0f);
            var s = sun.AddComponent<Light>();
            s.type = LightType.Directional; s.intensity = 0.7f;
            for (int i = 0; i < 8; i++)
            {
                var l = new GameObject("Lamp");
                // 0.785 is close to a quarter of pi, so eight lamps go once round a circle.
                l.transform.position = new Vector3(MathF.Cos(i * 0.785f) * side * 0.5f, 3f, MathF.Sin(i * 0.785f) * side * 0.5f);
                var li = l.AddComponent<Light>();
                li.range = 15f; li.intensity = 1.2f; li.color = new Color(1f, 0.8f + i * 0.02f, 0.6f);
            }
            var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
            camGo.transform.position = new Vector3(0f, side * 0.9f, -side * 1.1f);
            camGo.transform.LookAt(Vector3.Zero);
            cam = camGo.AddComponent<Camera>();
            cam.farClipPlane = 400f;
        }
        StaticBatching.Combine(GameObject.Find("Box Level")!);
        return cam;
    }
}
