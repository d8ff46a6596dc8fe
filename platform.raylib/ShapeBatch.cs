using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Desktop;

/// <summary>
/// Triangles of many shapes, already in world space, drawn with one call. A software renderer pays
/// a large fixed cost for every draw (state checks, uniform uploads, setting up its threads), far
/// more than for the few hundred vertices of a shape, so the world's shapes are gathered here and
/// drawn a look at a time. Each vertex carries its shape's colour and hit flash (in the first
/// texture coordinate), which the lit shader reads in place of per-draw uniforms.
/// </summary>
internal sealed unsafe class ShapeBatch : IDisposable
{
    /// <summary>Indices are 16-bit: a fuller batch is drawn and started again.</summary>
    private const int MaxVertices = ushort.MaxValue;
    private const int MaxIndices = MaxVertices * 6;

    private Mesh _mesh;
    private int _vertices, _indices;

    public ShapeBatch()
    {
        _mesh = new Mesh(MaxVertices, MaxIndices / 3);
        _mesh.AllocVertices();
        _mesh.AllocTexCoords();
        _mesh.AllocNormals();
        _mesh.AllocColors();
        _mesh.AllocIndices();
        UploadMesh(ref _mesh, true);
    }

    public bool IsEmpty => _indices == 0;

    /// <summary>Draws made since the last call to <see cref="TakeDrawCount"/>.</summary>
    private int _draws;

    public int TakeDrawCount()
    {
        var n = _draws;
        _draws = 0;
        return n;
    }

    /// <summary>
    /// Adds <paramref name="source"/> placed by <paramref name="model"/>; when the batch is full,
    /// what it holds is drawn first with <paramref name="material"/>.
    /// </summary>
    public void Add(in Mesh source, Matrix4x4 model, Raylib_cs.Color color, float flash, Material material)
    {
        var count = source.VertexCount;
        var indexed = source.Indices != null;
        var indexCount = indexed ? source.TriangleCount * 3 : count;
        if (count > MaxVertices || indexCount > MaxIndices) return;
        if (_vertices + count > MaxVertices || _indices + indexCount > MaxIndices) Draw(material);

        // Normals go by the inverse transpose, so boxes scaled unevenly keep their faces' normals.
        var normalMatrix = Matrix4x4.Invert(model, out var inverse) ? Matrix4x4.Transpose(inverse) : model;
        var from = (Vector3*)source.Vertices;
        var fromNormals = (Vector3*)source.Normals;
        var to = (Vector3*)_mesh.Vertices + _vertices;
        var toNormals = (Vector3*)_mesh.Normals + _vertices;
        var toTex = (Vector2*)_mesh.TexCoords + _vertices;
        var toColors = (Raylib_cs.Color*)_mesh.Colors + _vertices;
        var tex = new Vector2(flash, 0);
        for (var i = 0; i < count; i++)
        {
            to[i] = Vector3.Transform(from[i], model);
            toNormals[i] = fromNormals != null ? Vector3.TransformNormal(fromNormals[i], normalMatrix) : Vector3.UnitY;
            toTex[i] = tex;
            toColors[i] = color;
        }
        var toIndices = _mesh.Indices + _indices;
        var first = (ushort)_vertices;
        if (indexed)
            for (var i = 0; i < indexCount; i++) toIndices[i] = (ushort)(first + source.Indices[i]);
        else
            for (var i = 0; i < indexCount; i++) toIndices[i] = (ushort)(first + i);
        _vertices += count;
        _indices += indexCount;
    }

    /// <summary>Draws what the batch holds with <paramref name="material"/> (its shader set to the look wanted) and empties it.</summary>
    public void Draw(Material material)
    {
        if (_indices == 0) return;
        // Buffer slots as the mesh was uploaded: 0 positions, 1 texture coordinates, 2 normals, 3 colours, 6 indices.
        UpdateMeshBuffer(_mesh, 0, _mesh.Vertices, _vertices * sizeof(Vector3), 0);
        UpdateMeshBuffer(_mesh, 1, _mesh.TexCoords, _vertices * sizeof(Vector2), 0);
        UpdateMeshBuffer(_mesh, 2, _mesh.Normals, _vertices * sizeof(Vector3), 0);
        UpdateMeshBuffer(_mesh, 3, _mesh.Colors, _vertices * 4, 0);
        UpdateMeshBuffer(_mesh, 6, _mesh.Indices, _indices * sizeof(ushort), 0);
        var mesh = _mesh;
        mesh.TriangleCount = _indices / 3;
        mesh.VertexCount = _vertices;
        DrawMesh(mesh, material, Matrix4x4.Identity);
        _draws++;
        _vertices = _indices = 0;
    }

    public void Dispose() => UnloadMesh(_mesh);
}
