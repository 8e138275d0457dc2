// NavigationSystem: the navigation service of a world. It bakes (and caches) the navigation mesh of a scene and
// keeps it as that scene's data, knows the meshes of the loaded scenes, answers sampling and path queries over
// them, and steps every active NavigationAgent once per frame in the Animation phase (after the ticks and timed
// sequences, before physics), with a light separation between agents and optional debug drawing.
// It does not move physics bodies: an agent writes only its own transform.
using System.Numerics;
using Mistblade.Engine.Core;
using Mistblade.Engine.Rendering;

namespace Mistblade.Engine.Navigation;

/// <summary>Appends the world-space triangles of a set of static geometry to the lists (three indices per triangle).</summary>
public delegate void StaticGeometrySource(List<Vector3> vertices, List<int> indices);

/// <summary>The navigation mesh a scene keeps as its data.</summary>
internal sealed class SceneNavigationData
{
    public NavigationMesh? Mesh;
}

/// <summary>The per-world navigation service: meshes of the loaded scenes, queries over them, and the agents' stepping.</summary>
public sealed class NavigationSystem
{
    /// <summary>How many baked meshes the cache keeps for reloads.</summary>
    public const int CacheCapacity = 8;

    private const float SeparationRate = 10f; // per second: the share of an overlap resolved each second, capped at all of it

    private readonly World _world;
    private readonly SlotList<NavigationAgent> _agents = new(static a => ref a.SystemIndex);
    private readonly List<NavigationMesh> _meshes = new();
    private readonly Dictionary<(string Scene, ulong Hash), NavigationMesh> _cache = new();
    private readonly List<(string Scene, ulong Hash)> _cacheOrder = new();
    private int[] _bucketHead = new int[64];
    private int[] _nextInBucket = new int[64];

    public NavigationSystem(World world)
    {
        _world = world ?? throw new ArgumentNullException(nameof(world));
        world.AddFrameHook(FramePhase.Animation, FrameOrder.NavigationAgents, Step);
        world.Scenes.SceneLoaded += (_, _) => RefreshMeshes(null);
        world.Scenes.SceneUnloading += scene => RefreshMeshes(scene);
        RefreshMeshes(null);
    }

    /// <summary>The navigation service of <paramref name="world"/>, created on first use.</summary>
    public static NavigationSystem Of(World world) => world.GetOrAddService(w => new NavigationSystem(w));

    /// <summary>The meshes of the loaded scenes, in scene order.</summary>
    public IReadOnlyList<NavigationMesh> LoadedMeshes => _meshes;

    /// <summary>Active agents being stepped.</summary>
    public int AgentCount => _agents.Count;

    /// <summary>Meshes kept for reloads.</summary>
    public int CachedMeshCount => _cache.Count;

    /// <summary>Meshes this system has baked (found neither in memory nor in <see cref="CacheFolder"/>).</summary>
    public int BakeCount { get; private set; }

    /// <summary>
    /// The folder where baked meshes are kept between runs (the cache folder of the player's data), or null to keep
    /// them in memory only. A bake reads the scene's file when it was baked from the same geometry and settings by
    /// this build of the game; a missing, stale or damaged file is baked again (with a log line for the last two)
    /// and written back in one step.
    /// </summary>
    public string? CacheFolder { get; set; }

    /// <summary>Increases whenever the set of loaded meshes changes.</summary>
    internal int MeshVersion { get; private set; }

    // ---- meshes ----

    /// <summary>
    /// Bakes the navigation mesh of <paramref name="scene"/> from <paramref name="geometry"/> and keeps it as the scene's
    /// mesh. A bake with the same scene name, geometry and settings as one before returns the cached mesh at no cost,
    /// and one that was written to <see cref="CacheFolder"/> by an earlier run is read from there.
    /// </summary>
    public NavigationMesh Bake(Scene scene, NavigationGeometry geometry, NavigationBakeSettings settings)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(geometry);
        settings.Validate();
        var key = (scene.Name, geometry.ComputeHash(settings));
        if (!_cache.TryGetValue(key, out var mesh))
        {
            mesh = ReadCached(scene.Name, key.Item2, settings);
            if (mesh == null)
            {
                mesh = NavigationMeshBuilder.Build(geometry, settings);
                mesh.GeometryHash = key.Item2;
                BakeCount++;
                WriteCached(scene.Name, mesh);
            }
            _cache[key] = mesh;
            _cacheOrder.Add(key);
            if (_cacheOrder.Count > CacheCapacity)
            {
                _cache.Remove(_cacheOrder[0]);
                _cacheOrder.RemoveAt(0);
            }
        }
        SetMesh(scene, mesh);
        return mesh;
    }

    /// <summary>
    /// Bakes the navigation mesh of <paramref name="scene"/> from the triangles that <paramref name="source"/> appends
    /// (for instance the static colliders of the physics world), cached as <see cref="Bake"/>.
    /// </summary>
    public NavigationMesh BakeFromStaticGeometry(Scene scene, StaticGeometrySource source, NavigationBakeSettings settings)
    {
        ArgumentNullException.ThrowIfNull(source);
        var geometry = new NavigationGeometry();
        source(geometry.Vertices, geometry.Indices);
        return Bake(scene, geometry, settings);
    }

    /// <summary>
    /// Bakes the navigation mesh of <paramref name="scene"/> from its static, non-trigger colliders on
    /// <paramref name="walkableLayers"/> (the usual call of a level's start-up).
    /// </summary>
    public NavigationMesh BakeFromPhysics(Scene scene, NavigationBakeSettings settings, LayerMask walkableLayers)
    {
        var physics = Physics.PhysicsWorld.Of(_world);
        physics.SyncTransforms();
        var geometry = new NavigationGeometry { ClosedSolids = true };
        physics.CollectStaticGeometry(geometry.Vertices, geometry.Indices, walkableLayers, scene);
        return Bake(scene, geometry, settings);
    }

    /// <summary>Sets (or with null removes) the navigation mesh of <paramref name="scene"/>.</summary>
    public void SetMesh(Scene scene, NavigationMesh? mesh)
    {
        ArgumentNullException.ThrowIfNull(scene);
        scene.GetOrAddData<SceneNavigationData>().Mesh = mesh;
        RefreshMeshes(null);
    }

    /// <summary>The navigation mesh kept by <paramref name="scene"/>, if any.</summary>
    public static NavigationMesh? GetMesh(Scene scene) => scene.GetData<SceneNavigationData>()?.Mesh;

    private NavigationMesh? ReadCached(string scene, ulong geometryHash, in NavigationBakeSettings settings)
    {
        if (CacheFolder == null) return null;
        string path = NavigationMeshFile.PathFor(CacheFolder, scene);
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return null;
            if (info.Length > NavigationMeshFile.MaxBytes)
            {
                _world.Log.Warning($"Navigation cache: {path} is larger than any mesh ({info.Length} bytes); baking {scene} again.");
                return null;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _world.Log.Warning($"Navigation cache: cannot read {path} ({e.Message}); baking {scene} again.");
            return null;
        }
        var mesh = NavigationMeshFile.Read(bytes, scene, geometryHash, settings, out string? problem, out bool stale);
        if (mesh == null)
        {
            // A stale file is the expected result of a changed level or a new build; a damaged one is worth a warning.
            string line = $"Navigation cache: {Path.GetFileName(path)} is {(stale ? "stale" : "damaged")} ({problem}); baking {scene} again.";
            if (stale) _world.Log.Info(line);
            else _world.Log.Warning(line);
        }
        return mesh;
    }

    private void WriteCached(string scene, NavigationMesh mesh)
    {
        if (CacheFolder == null) return;
        string path = NavigationMeshFile.PathFor(CacheFolder, scene);
        try
        {
            Directory.CreateDirectory(CacheFolder);
            Storage.AtomicFile.Write(path, NavigationMeshFile.Write(mesh, scene, mesh.GeometryHash), durable: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _world.Log.Warning($"Navigation cache: cannot write {path} ({e.Message}); {scene} will be baked again next time.");
        }
    }

    /// <summary>Forgets every cached mesh (meshes in use stay with their scenes).</summary>
    public void ClearCache()
    {
        _cache.Clear();
        _cacheOrder.Clear();
    }

    private void RefreshMeshes(Scene? leaving)
    {
        _meshes.Clear();
        foreach (var scene in _world.Scenes.Loaded)
        {
            if (scene == leaving) continue;
            var mesh = GetMesh(scene);
            if (mesh != null && !_meshes.Contains(mesh)) _meshes.Add(mesh);
        }
        MeshVersion++;
    }

    internal bool IsLoaded(NavigationMesh mesh)
    {
        foreach (var m in _meshes)
            if (m == mesh) return true;
        return false;
    }

    /// <summary>The loaded mesh with the nearest polygon to <paramref name="position"/> within the given reach; null when none.</summary>
    internal NavigationMesh? FindNearest(Vector3 position, float horizontal, float vertical, int areaMask, out int poly, out Vector3 point)
    {
        NavigationMesh? best = null;
        poly = -1;
        point = default;
        float bestD = float.MaxValue;
        foreach (var mesh in _meshes)
        {
            int p = mesh.FindNearest(position, horizontal, vertical, areaMask, out var q, out float d2);
            if (p < 0 || d2 >= bestD) continue;
            best = mesh;
            poly = p;
            point = q;
            bestD = d2;
        }
        return best;
    }

    // ---- queries over the loaded meshes ----

    /// <summary>
    /// The nearest point of the loaded meshes to <paramref name="position"/> within <paramref name="maxDistance"/> metres,
    /// on an area in <paramref name="areaMask"/>. False when there is none or the input is not finite.
    /// </summary>
    public bool SamplePosition(Vector3 position, float maxDistance, int areaMask, out NavigationHit hit)
    {
        hit = default;
        bool found = false;
        foreach (var mesh in _meshes)
        {
            if (!mesh.SamplePosition(position, maxDistance, areaMask, out var h)) continue;
            if (found && h.Distance >= hit.Distance) continue;
            hit = h;
            found = true;
        }
        return found;
    }

    /// <summary>A path between two points on the loaded meshes (see <see cref="NavigationMesh.CalculatePath(Vector3, Vector3, int, NavigationPath)"/>).</summary>
    public bool CalculatePath(Vector3 from, Vector3 to, int areaMask, NavigationPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.Clear();
        if (!NavigationMesh.Finite(from)) return false;
        NavigationMesh? best = null;
        float bestD = float.MaxValue;
        foreach (var mesh in _meshes)
        {
            if (mesh.FindNearest(from, mesh.EndpointSearchRadius, mesh.EndpointSearchHeight, areaMask, out _, out float d2) < 0 || d2 >= bestD) continue;
            best = mesh;
            bestD = d2;
        }
        return best != null && best.CalculatePath(from, to, areaMask, path);
    }

    /// <summary>
    /// A random point of the loaded meshes within <paramref name="radius"/> metres of <paramref name="center"/>, reachable
    /// from the mesh point nearest the centre; draws from the world's random generator, so a seeded run repeats.
    /// </summary>
    public bool RandomReachablePoint(Vector3 center, float radius, int areaMask, out NavigationHit hit)
    {
        hit = default;
        if (!NavigationMesh.Finite(center) || !(radius >= 0f) || !float.IsFinite(radius)) return false;
        var mesh = FindNearest(center, radius, MathF.Max(radius, 1f), areaMask, out _, out _);
        return mesh != null && mesh.RandomReachablePoint(center, radius, areaMask, _world.Random, out hit);
    }

    // ---- agents ----

    internal void Register(NavigationAgent agent) => _agents.Add(agent);

    internal void Unregister(NavigationAgent agent) => _agents.Remove(agent);

    private void Step()
    {
        float dt = _world.Time.DeltaTime;
        if (_agents.Count > 0)
        {
            ComputeSeparation();
            float share = MathF.Min(1f, SeparationRate * dt);
            for (int i = 0; i < _agents.Count; i++)
            {
                var agent = _agents[i];
                try
                {
                    agent.Step(dt, share);
                }
                catch (Exception e)
                {
                    _world.Log.Exception($"{agent.Name}: {nameof(NavigationAgent)} step", e);
                }
            }
        }
        var debug = _world.TryGetService<DebugDraw>();
        if (debug is { NavigationEnabled: true }) DrawDebug(debug);
    }

    /// <summary>Each agent's push away from the agents it overlaps, found through a spatial hash (work in proportion to the agents).</summary>
    private void ComputeSeparation()
    {
        int n = _agents.Count;
        int buckets = _bucketHead.Length;
        if (buckets < 2 * n)
        {
            while (buckets < 2 * n) buckets *= 2;
            _bucketHead = new int[buckets];
        }
        if (_nextInBucket.Length < n) _nextInBucket = new int[Math.Max(n, _nextInBucket.Length * 2)];
        Array.Fill(_bucketHead, -1);
        float maxRadius = 0f;
        for (int i = 0; i < n; i++) maxRadius = MathF.Max(maxRadius, _agents[i].Radius);
        float cell = MathF.Max(0.5f, 2f * maxRadius);
        int mask = _bucketHead.Length - 1;
        for (int i = 0; i < n; i++)
        {
            var a = _agents[i];
            a.Separation = Vector3.Zero;
            if (!a.IsOnNavigationMesh || a.Radius <= 0f) { _nextInBucket[i] = -1; continue; }
            var p = a.NextPosition;
            int key = Bucket((int)MathF.Floor(p.X / cell), (int)MathF.Floor(p.Z / cell), mask);
            _nextInBucket[i] = _bucketHead[key];
            _bucketHead[key] = i;
        }
        Span<int> visited = stackalloc int[9];
        for (int i = 0; i < n; i++)
        {
            var a = _agents[i];
            if (!a.IsOnNavigationMesh || a.Radius <= 0f) continue;
            var p = a.NextPosition;
            int cx = (int)MathF.Floor(p.X / cell), cz = (int)MathF.Floor(p.Z / cell);
            int visitedCount = 0;
            var push = Vector3.Zero;
            for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    int key = Bucket(cx + dx, cz + dz, mask);
                    if (visited[..visitedCount].Contains(key)) continue;
                    visited[visitedCount++] = key;
                    for (int j = _bucketHead[key]; j != -1; j = _nextInBucket[j])
                    {
                        if (j == i) continue;
                        var b = _agents[j];
                        var q = b.NextPosition;
                        float rr = a.Radius + b.Radius;
                        float ox = p.X - q.X, oz = p.Z - q.Z;
                        float d2 = ox * ox + oz * oz;
                        if (d2 >= rr * rr || MathF.Abs(p.Y - q.Y) >= 0.5f * (a.Height + b.Height)) continue;
                        float d = MathF.Sqrt(d2);
                        Vector3 dir;
                        if (d > 1e-4f) dir = new Vector3(ox / d, 0f, oz / d);
                        else
                        {
                            // Exactly on top of each other: part along a direction fixed by the pair.
                            float angle = Math.Min(i, j) * 2.3999632f;
                            dir = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * (i < j ? -1f : 1f);
                        }
                        push += dir * ((rr - d) * 0.5f);
                    }
                }
            a.Separation = push;
        }
    }

    private static int Bucket(int x, int z, int mask) => (int)((uint)(x * 73856093 ^ z * 19349663) & (uint)mask);

    private void DrawDebug(DebugDraw debug)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        var lift = new Vector3(0f, 0.05f, 0f);
        foreach (var mesh in _meshes)
        {
            for (int p = 0; p < mesh.PolygonCount; p++)
            {
                mesh.GetPolygonCorners(p, c);
                var color = AreaColor(mesh.AreaOf(p));
                for (int k = 0; k < 4; k++) debug.Line(c[k] + lift, c[(k + 1) & 3] + lift, color);
            }
        }
        var pathColor = new Vector4(1f, 0.85f, 0.1f, 1f);
        foreach (var agent in _agents)
        {
            if (!agent.IsOnNavigationMesh) continue;
            debug.Circle(agent.NextPosition + lift, Vector3.UnitX, Vector3.UnitZ, MathF.Max(agent.Radius, 0.1f), pathColor, 12);
            var path = agent.Path;
            if (!agent.HasPath) continue;
            var prev = agent.NextPosition;
            var corners = path.Corners;
            for (int k = agent.CornerIndex; k < corners.Length; k++)
            {
                debug.Line(prev + lift, corners[k] + lift, pathColor);
                prev = corners[k];
            }
        }
    }

    private static Vector4 AreaColor(int area)
    {
        if (area == NavigationAreas.Walkable) return new Vector4(0.2f, 0.75f, 1f, 0.6f);
        float h = area * 0.618034f % 1f;
        return new Vector4(0.5f + 0.5f * MathF.Cos(MathF.Tau * h), 0.5f + 0.5f * MathF.Cos(MathF.Tau * (h - 0.333f)), 0.5f + 0.5f * MathF.Cos(MathF.Tau * (h - 0.667f)), 0.6f);
    }
}
