// NavigationMeshFile: a baked navigation mesh as a file, so a level's next start reads its mesh instead of baking it
// again. The file names what it was baked from (the scene, the fingerprint of its geometry and settings, and the
// build of the engine that baked it) and ends with a checksum; reading refuses a file that was cut short, damaged,
// baked from other geometry or by another build of the bake, and says why. It only reads and writes; the navigation
// system decides when (see NavigationSystem.CacheFolder).
using System.Numerics;
using System.Text;

namespace Mistblade.Engine.Navigation;

internal static class NavigationMeshFile
{
    public const string Extension = ".navmesh";

    /// <summary>Largest file read back, bytes (a level's mesh is well under a megabyte).</summary>
    public const int MaxBytes = 64 << 20;

    private const uint Magic = 0x564E424D; // "MBNV"
    private const int FormatVersion = 1;
    private const int HeaderBytes = sizeof(uint) + sizeof(long); // the magic number and the file's length
    private const int ChecksumBytes = sizeof(ulong);

    // The bake's own build: a change to the bake's code gives a new module id, and meshes baked before it are stale.
    private static readonly Guid BakeBuild = typeof(NavigationMeshBuilder).Module.ModuleVersionId;

    /// <summary>The file of <paramref name="scene"/>'s mesh in <paramref name="folder"/>; one file per scene, replaced when its geometry changes.</summary>
    public static string PathFor(string folder, string scene)
    {
        var name = new StringBuilder(scene.Length);
        foreach (char c in scene) name.Append(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_' ? c : '_');
        // Names that differ only in the characters replaced above still get files of their own.
        ulong tag = NavigationGeometry.Mix(0, Encoding.UTF8.GetBytes(scene));
        return Path.Combine(folder, $"{name}-{tag & 0xFFFFFFFF:x8}{Extension}");
    }

    public static byte[] Write(NavigationMesh mesh, string scene, ulong geometryHash)
    {
        using var memory = new MemoryStream();
        using (var w = new BinaryWriter(memory, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(0L); // the whole file's length, written last
            w.Write(FormatVersion);
            w.Write(BakeBuild.ToByteArray());
            w.Write(scene);
            w.Write(geometryHash);
            WriteSettings(w, mesh.Settings);
            WriteVector(w, mesh.Origin);
            w.Write(mesh.CellSize);
            w.Write(mesh.CellsX);
            w.Write(mesh.CellsZ);

            w.Write(mesh.Polygons.Length);
            foreach (ref readonly var p in mesh.Polygons.AsSpan())
            {
                w.Write(p.MinX); w.Write(p.MinZ); w.Write(p.MaxX); w.Write(p.MaxZ); w.Write(p.MinY); w.Write(p.MaxY);
                w.Write(p.CellX); w.Write(p.CellZ); w.Write(p.CellsX); w.Write(p.CellsZ); w.Write(p.HeightStart);
                w.Write(p.FirstLink); w.Write(p.LinkCount); w.Write(p.Area);
            }
            w.Write(mesh.Links.Length);
            foreach (ref readonly var l in mesh.Links.AsSpan())
            {
                w.Write(l.To); w.Write(l.Side); w.Write(l.ToArea);
                WriteVector(w, l.Left);
                WriteVector(w, l.Right);
                w.Write(l.Lo); w.Write(l.Hi);
            }
            var heights = mesh.Heights;
            w.Write(heights.Length);
            foreach (float h in heights) w.Write(h);
        }
        long length = memory.Length + ChecksumBytes;
        memory.Position = sizeof(uint);
        memory.Write(BitConverter.GetBytes(length));
        memory.Position = memory.Length;
        ulong checksum = Checksum(memory.GetBuffer().AsSpan(0, (int)memory.Length));
        memory.Write(BitConverter.GetBytes(checksum));
        return memory.ToArray();
    }

    /// <summary>
    /// The mesh in <paramref name="bytes"/> when it was baked for <paramref name="scene"/> from geometry with
    /// <paramref name="geometryHash"/> with <paramref name="settings"/> by this build of the bake; otherwise null and
    /// why not (<paramref name="stale"/> when it is sound but was baked from something else).
    /// </summary>
    public static NavigationMesh? Read(ReadOnlySpan<byte> bytes, string scene, ulong geometryHash, in NavigationBakeSettings settings, out string? problem, out bool stale)
    {
        stale = false;
        if (bytes.Length < HeaderBytes + ChecksumBytes) return Refuse(out problem, "it is cut short");
        if (BitConverter.ToUInt32(bytes) != Magic) return Refuse(out problem, "it is not a navigation mesh");
        long length = BitConverter.ToInt64(bytes[sizeof(uint)..]);
        if (length > bytes.Length) return Refuse(out problem, "it is cut short");
        if (length < bytes.Length) return Refuse(out problem, "it has data past its end");
        var body = bytes[..^ChecksumBytes];
        if (BitConverter.ToUInt64(bytes[^ChecksumBytes..]) != Checksum(body)) return Refuse(out problem, "its checksum does not match");
        try
        {
            using var memory = new MemoryStream(body.ToArray(), writable: false);
            using var r = new BinaryReader(memory, Encoding.UTF8);
            memory.Position = HeaderBytes;
            if (r.ReadInt32() != FormatVersion || new Guid(r.ReadBytes(16)) != BakeBuild)
            {
                stale = true;
                return Refuse(out problem, "it was baked by another build of the game");
            }
            if (r.ReadString() != scene) return Refuse(out problem, "it belongs to another scene");
            if (r.ReadUInt64() != geometryHash || ReadSettings(r) != settings)
            {
                stale = true;
                return Refuse(out problem, "the level has changed since it was baked");
            }
            var origin = ReadVector(r);
            float cellSize = r.ReadSingle();
            int cellsX = r.ReadInt32(), cellsZ = r.ReadInt32();
            if (!(cellSize > 0f) || !float.IsFinite(cellSize) || !NavigationMesh.Finite(origin) || cellsX < 1 || cellsZ < 1)
                return Refuse(out problem, "its grid is out of range");

            var polygons = new NavigationMesh.Polygon[Count(r, 56)];
            for (int i = 0; i < polygons.Length; i++)
            {
                polygons[i] = new NavigationMesh.Polygon
                {
                    MinX = r.ReadSingle(), MinZ = r.ReadSingle(), MaxX = r.ReadSingle(), MaxZ = r.ReadSingle(), MinY = r.ReadSingle(), MaxY = r.ReadSingle(),
                    CellX = r.ReadInt32(), CellZ = r.ReadInt32(), CellsX = r.ReadInt32(), CellsZ = r.ReadInt32(), HeightStart = r.ReadInt32(),
                    FirstLink = r.ReadInt32(), LinkCount = r.ReadInt32(), Area = r.ReadInt32(),
                };
            }
            var links = new NavigationMesh.Link[Count(r, 44)];
            for (int i = 0; i < links.Length; i++)
            {
                links[i] = new NavigationMesh.Link
                {
                    To = r.ReadInt32(), Side = r.ReadInt32(), ToArea = r.ReadInt32(),
                    Left = ReadVector(r), Right = ReadVector(r),
                    Lo = r.ReadSingle(), Hi = r.ReadSingle(),
                };
            }
            var heights = new float[Count(r, 4)];
            for (int i = 0; i < heights.Length; i++) heights[i] = r.ReadSingle();
            if (memory.Position != memory.Length) return Refuse(out problem, "its counts do not add up to its length");
            if (FirstBadIndex(polygons, links, heights.Length) is string bad) return Refuse(out problem, bad);
            problem = null;
            return new NavigationMesh(settings, origin, cellSize, polygons, links, heights, cellsX, cellsZ) { GeometryHash = geometryHash };
        }
        catch (EndOfStreamException)
        {
            return Refuse(out problem, "it is cut short");
        }
        catch (FormatException)
        {
            return Refuse(out problem, "its scene name is damaged");
        }
        catch (InvalidDataException e)
        {
            return Refuse(out problem, e.Message);
        }
    }

    // The queries index the arrays with these numbers without checking them: a file that names a polygon, link or
    // height outside them is refused here rather than failing in the middle of a frame.
    private static string? FirstBadIndex(NavigationMesh.Polygon[] polygons, NavigationMesh.Link[] links, int heights)
    {
        foreach (ref readonly var p in polygons.AsSpan())
        {
            if (p.CellsX < 1 || p.CellsZ < 1 || p.HeightStart < 0 || (long)p.HeightStart + (long)p.CellsX * p.CellsZ > heights)
                return "a polygon's heights lie outside the file";
            if (p.FirstLink < 0 || p.LinkCount < 0 || (long)p.FirstLink + p.LinkCount > links.Length)
                return "a polygon's portals lie outside the file";
            if (!(p.MinX <= p.MaxX && p.MinZ <= p.MaxZ && p.MinY <= p.MaxY) || !float.IsFinite(p.MinX + p.MaxX + p.MinZ + p.MaxZ + p.MinY + p.MaxY))
                return "a polygon's bounds are out of range";
        }
        foreach (ref readonly var l in links.AsSpan())
        {
            if ((uint)l.To >= (uint)polygons.Length || (uint)l.Side > 3) return "a portal leads outside the file";
        }
        return null;
    }

    private static int Count(BinaryReader r, int bytesEach)
    {
        int count = r.ReadInt32();
        if (count < 0 || (long)count * bytesEach > r.BaseStream.Length - r.BaseStream.Position)
            throw new InvalidDataException("a count is larger than the file");
        return count;
    }

    private static NavigationMesh? Refuse(out string? problem, string why)
    {
        problem = why;
        return null;
    }

    private static ulong Checksum(ReadOnlySpan<byte> bytes) => NavigationGeometry.Mix(0x4E41564D45534821ul, bytes);

    private static void WriteSettings(BinaryWriter w, in NavigationBakeSettings s)
    {
        w.Write(s.AgentRadius); w.Write(s.AgentHeight); w.Write(s.MaxSlope); w.Write(s.StepHeight); w.Write(s.CellSize); w.Write(s.CellHeight);
    }

    private static NavigationBakeSettings ReadSettings(BinaryReader r) => new()
    {
        AgentRadius = r.ReadSingle(), AgentHeight = r.ReadSingle(), MaxSlope = r.ReadSingle(),
        StepHeight = r.ReadSingle(), CellSize = r.ReadSingle(), CellHeight = r.ReadSingle(),
    };

    private static void WriteVector(BinaryWriter w, Vector3 v)
    {
        w.Write(v.X); w.Write(v.Y); w.Write(v.Z);
    }

    private static Vector3 ReadVector(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
}
