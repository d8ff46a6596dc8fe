using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Desktop;

/// <summary>
/// The round meshes the world is drawn with, built as indexed grids: a software renderer shades
/// each vertex of an indexed mesh once, where Raylib's generated meshes repeat every vertex for
/// each triangle it belongs to (six times over on a sphere). Shapes and tessellation are the
/// same as before: spheres of 16 rings by 24 slices, cylinders of 24 slices with caps.
/// </summary>
internal static unsafe class Meshes
{
    public const int Rings = 16;
    public const int Slices = 24;

    /// <summary>A sphere of diameter 1 about the origin.</summary>
    public static Mesh Sphere() => Capsule(0);

    /// <summary>
    /// A capsule along Y, 1 across, with a straight part of <paramref name="body"/> between its two
    /// half-sphere ends (0 makes a sphere): one mesh, so one draw, where a cylinder and two spheres took three.
    /// </summary>
    public static Mesh Capsule(float body)
    {
        // Rows from the top pole to the bottom one; the equator row is doubled, once at the top end's
        // height and once at the bottom's, and the band between them is the straight part.
        var half = Rings / 2;
        var rows = body > 0 ? Rings + 2 : Rings + 1;
        var positions = new Vector3[rows * (Slices + 1)];
        var normals = new Vector3[positions.Length];
        for (var row = 0; row < rows; row++)
        {
            var ring = body > 0 && row > half ? row - 1 : row;
            var lift = body > 0 ? (row <= half ? body / 2 : -body / 2) : 0;
            var theta = MathF.PI * ring / Rings;
            for (var s = 0; s <= Slices; s++)
            {
                var phi = MathF.Tau * s / Slices;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                positions[row * (Slices + 1) + s] = n * 0.5f + new Vector3(0, lift, 0);
                normals[row * (Slices + 1) + s] = n;
            }
        }
        var indices = new List<ushort>();
        for (var row = 0; row < rows - 1; row++)
            Band(indices, row * (Slices + 1), (row + 1) * (Slices + 1));
        return Upload(positions, normals, indices);
    }

    /// <summary>A cylinder along Y, 1 across and 1 high, centred on the origin, with flat caps.</summary>
    public static Mesh Cylinder()
    {
        var ring = Slices + 1;
        // Side: two rows with outward normals; caps: a centre and a rim each, facing up and down.
        var positions = new Vector3[ring * 4 + 2];
        var normals = new Vector3[positions.Length];
        for (var s = 0; s <= Slices; s++)
        {
            var phi = MathF.Tau * s / Slices;
            var n = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
            var rim = n * 0.5f;
            positions[s] = rim + new Vector3(0, 0.5f, 0);
            positions[ring + s] = rim - new Vector3(0, 0.5f, 0);
            normals[s] = normals[ring + s] = n;
            positions[2 * ring + s] = positions[s];
            normals[2 * ring + s] = Vector3.UnitY;
            positions[3 * ring + s] = positions[ring + s];
            normals[3 * ring + s] = -Vector3.UnitY;
        }
        var top = 4 * ring;
        var bottom = top + 1;
        positions[top] = new Vector3(0, 0.5f, 0);
        normals[top] = Vector3.UnitY;
        positions[bottom] = new Vector3(0, -0.5f, 0);
        normals[bottom] = -Vector3.UnitY;
        var indices = new List<ushort>();
        Band(indices, 0, ring);
        for (var s = 0; s < Slices; s++)
        {
            indices.AddRange([(ushort)top, (ushort)(2 * ring + s + 1), (ushort)(2 * ring + s)]);
            indices.AddRange([(ushort)bottom, (ushort)(3 * ring + s), (ushort)(3 * ring + s + 1)]);
        }
        return Upload(positions, normals, indices);
    }

    /// <summary>Two triangles per slice between two rows of <see cref="Slices"/> + 1 vertices.</summary>
    private static void Band(List<ushort> indices, int upper, int lower)
    {
        for (var s = 0; s < Slices; s++)
        {
            var a = (ushort)(upper + s);
            var b = (ushort)(lower + s);
            var c = (ushort)(lower + s + 1);
            var d = (ushort)(upper + s + 1);
            indices.AddRange([a, b, c, a, c, d]);
        }
    }

    private static Mesh Upload(Vector3[] positions, Vector3[] normals, List<ushort> indices)
    {
        var mesh = new Mesh(positions.Length, indices.Count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        positions.CopyTo(mesh.VerticesAs<Vector3>());
        normals.CopyTo(mesh.NormalsAs<Vector3>());
        mesh.TexCoordsAs<Vector2>().Clear();
        indices.ToArray().CopyTo(mesh.IndicesAs<ushort>());
        UploadMesh(ref mesh, false);
        return mesh;
    }
}
