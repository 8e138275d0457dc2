// Bake input: the world-space triangles of a level's static geometry with an optional area per triangle, and
// volumes that mark the walkable floor inside them with an area or remove it. It only collects data; the bake
// itself is NavigationMeshBuilder's work.
using System.Numerics;
using System.Runtime.InteropServices;

namespace Mistblade.Engine.Navigation;

/// <summary>Area numbers of the navigation mesh. Walkable areas are 0..31; an agent's area mask selects them by bit.</summary>
public static class NavigationAreas
{
    /// <summary>The area of every triangle that names none.</summary>
    public const int Walkable = 0;

    /// <summary>Floor inside a volume of this area is removed from the mesh.</summary>
    public const int NotWalkable = 255;

    /// <summary>The mask that accepts every area.</summary>
    public const int AllAreas = -1;

    /// <summary>True when <paramref name="areaMask"/> accepts <paramref name="area"/>.</summary>
    public static bool InMask(int area, int areaMask) => (uint)area < 32 && (areaMask & (1 << area)) != 0;
}

/// <summary>An oriented box that marks the walkable floor whose surface point lies inside it.</summary>
public readonly record struct NavigationVolume(Vector3 Center, Vector3 HalfExtents, Quaternion Rotation, int Area);

/// <summary>
/// The static geometry a navigation mesh is baked from: world-space triangles (three indices each into
/// <see cref="Vertices"/>), an optional area per triangle and optional marking volumes.
/// The lists are public so a geometry source (such as the physics world's static colliders) can append to them directly.
/// </summary>
public sealed class NavigationGeometry
{
    /// <summary>World-space vertex positions in metres.</summary>
    public List<Vector3> Vertices { get; } = new();

    /// <summary>Three indices into <see cref="Vertices"/> per triangle.</summary>
    public List<int> Indices { get; } = new();

    /// <summary>Area of each triangle (0..31) by triangle number; triangles beyond the end of this list are <see cref="NavigationAreas.Walkable"/>.</summary>
    public List<byte> TriangleAreas { get; } = new();

    /// <summary>Volumes applied to the walkable floor after rasterisation.</summary>
    public List<NavigationVolume> Volumes { get; } = new();

    public int TriangleCount => Indices.Count / 3;

    /// <summary>
    /// True when the triangles are closed solids wound outwards (the cross product of each triangle points out of its
    /// solid), as the physics world's static colliders are. The bake then treats the inside of every solid as solid,
    /// not only its surfaces.
    /// </summary>
    public bool ClosedSolids { get; set; }

    /// <summary>Appends triangles with one area for all of them.</summary>
    public void AddTriangles(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices, int area = NavigationAreas.Walkable)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException("Indices must come in threes.", nameof(indices));
        CheckArea(area, nameof(area));
        int baseIndex = Vertices.Count;
        foreach (var v in vertices)
        {
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
                throw new ArgumentException($"Vertices must be finite, got {v}.", nameof(vertices));
            Vertices.Add(v);
        }
        int firstTriangle = TriangleCount;
        foreach (int i in indices)
        {
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"Index {i} is outside the {vertices.Length} vertices.", nameof(indices));
            Indices.Add(baseIndex + i);
        }
        SetAreas(firstTriangle, TriangleCount - firstTriangle, area);
    }

    /// <summary>Appends a flat rectangle facing up (a floor) centred at <paramref name="center"/>, <paramref name="sizeX"/> by <paramref name="sizeZ"/> metres.</summary>
    public void AddFloor(Vector3 center, float sizeX, float sizeZ, int area = NavigationAreas.Walkable)
    {
        float hx = sizeX * 0.5f, hz = sizeZ * 0.5f;
        ReadOnlySpan<Vector3> v =
        [
            center + new Vector3(-hx, 0, -hz), center + new Vector3(hx, 0, -hz),
            center + new Vector3(hx, 0, hz), center + new Vector3(-hx, 0, hz),
        ];
        AddTriangles(v, [0, 2, 1, 0, 3, 2], area);
    }

    /// <summary>Appends the twelve triangles of an oriented box (centre, half extents in metres, rotation).</summary>
    public void AddBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, int area = NavigationAreas.Walkable)
    {
        Span<Vector3> v = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            var local = new Vector3((i & 1) != 0 ? halfExtents.X : -halfExtents.X, (i & 2) != 0 ? halfExtents.Y : -halfExtents.Y, (i & 4) != 0 ? halfExtents.Z : -halfExtents.Z);
            v[i] = center + Vector3.Transform(local, rotation);
        }
        // Corners are numbered by bits x=1, y=2, z=4; faces wind counter-clockwise seen from outside.
        AddTriangles(v,
        [
            2, 6, 7, 2, 7, 3, // top
            0, 1, 5, 0, 5, 4, // bottom
            0, 4, 6, 0, 6, 2, // -x
            1, 3, 7, 1, 7, 5, // +x
            0, 2, 3, 0, 3, 1, // -z
            4, 5, 7, 4, 7, 6, // +z
        ], area);
    }

    /// <summary>Marks the floor inside an oriented box with <paramref name="area"/>, or removes it with <see cref="NavigationAreas.NotWalkable"/>.</summary>
    public void AddVolume(Vector3 center, Vector3 halfExtents, Quaternion rotation, int area = NavigationAreas.NotWalkable)
    {
        CheckArea(area, nameof(area));
        if (!float.IsFinite(center.X + center.Y + center.Z)) throw new ArgumentException($"The centre must be finite, got {center}.", nameof(center));
        if (!(halfExtents.X >= 0 && halfExtents.Y >= 0 && halfExtents.Z >= 0) || !float.IsFinite(halfExtents.X + halfExtents.Y + halfExtents.Z))
            throw new ArgumentException($"Half extents must be finite and not negative, got {halfExtents}.", nameof(halfExtents));
        Volumes.Add(new NavigationVolume(center, halfExtents, Quaternion.Normalize(rotation), area));
    }

    /// <summary>Removes everything.</summary>
    public void Clear()
    {
        Vertices.Clear();
        Indices.Clear();
        TriangleAreas.Clear();
        Volumes.Clear();
    }

    /// <summary>The area of triangle <paramref name="triangle"/>.</summary>
    public int AreaOf(int triangle) => triangle < TriangleAreas.Count ? TriangleAreas[triangle] : NavigationAreas.Walkable;

    private void SetAreas(int firstTriangle, int count, int area)
    {
        if (area == NavigationAreas.Walkable && TriangleAreas.Count <= firstTriangle) return; // the default needs no entries
        while (TriangleAreas.Count < firstTriangle) TriangleAreas.Add(NavigationAreas.Walkable);
        for (int t = firstTriangle; t < firstTriangle + count; t++)
        {
            if (t < TriangleAreas.Count) TriangleAreas[t] = (byte)area;
            else TriangleAreas.Add((byte)area);
        }
    }

    private static void CheckArea(int area, string name)
    {
        if (area != NavigationAreas.NotWalkable && (uint)area >= 32)
            throw new ArgumentOutOfRangeException(name, area, "Areas are 0..31, or NotWalkable (255).");
    }

    /// <summary>A 64-bit fingerprint of the geometry and the settings: equal inputs give equal fingerprints.</summary>
    public ulong ComputeHash(in NavigationBakeSettings settings)
    {
        ulong h = 0x9E3779B97F4A7C15ul;
        h = Mix(h, MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(Vertices)));
        h = Mix(h, MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(Indices)));
        h = Mix(h, CollectionsMarshal.AsSpan(TriangleAreas));
        h = Mix(h, MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(Volumes)));
        var s = settings;
        h = Mix(h, MemoryMarshal.AsBytes(new ReadOnlySpan<NavigationBakeSettings>(in s)));
        byte closed = ClosedSolids ? (byte)1 : (byte)0;
        h = Mix(h, new ReadOnlySpan<byte>(in closed));
        return h;
    }

    internal static ulong Mix(ulong h, ReadOnlySpan<byte> bytes)
    {
        var words = MemoryMarshal.Cast<byte, ulong>(bytes);
        foreach (ulong w in words) h = Round(h, w);
        ulong tail = 0;
        for (int i = words.Length * 8; i < bytes.Length; i++) tail = (tail << 8) | bytes[i];
        h = Round(h, tail ^ (ulong)bytes.Length);
        return h;
    }

    private static ulong Round(ulong h, ulong w)
    {
        h ^= w * 0xC2B2AE3D27D4EB4Ful;
        h = BitOperations.RotateLeft(h, 31) * 0x9E3779B97F4A7C15ul;
        return h ^ (h >> 29);
    }
}
