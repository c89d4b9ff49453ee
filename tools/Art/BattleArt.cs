using System.Numerics;

namespace Art;

/// <summary>The battle's shapes: a sphere and a cone that the monster, the boss and the marker are built of.</summary>
internal static class BattleArt
{
    public static void Draw(string content, List<string> written)
    {
        string dir = Path.Combine(content, "modules/Battle/battle_art/meshes");
        var sphere = new MeshWriter().Sphere(Vector3.Zero, new Vector3(0.5f));
        sphere.Save(Path.Combine(dir, "sphere.mesh.json"));
        written.Add(Path.Combine(dir, "sphere.mesh.json"));
        // A cone on a base of radius 0.5 at y 0, its tip at y 1.
        var cone = new MeshWriter().Cone(Vector3.Zero, Vector3.UnitY, 0.5f);
        cone.Save(Path.Combine(dir, "cone.mesh.json"));
        written.Add(Path.Combine(dir, "cone.mesh.json"));
    }
}
