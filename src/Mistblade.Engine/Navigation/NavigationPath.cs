// NavigationPath: a reusable list of path corners with its status. Computing into it reuses its buffers, so
// steady use allocates nothing. It holds no search state.
using System.Numerics;

namespace Mistblade.Engine.Navigation;

/// <summary>The outcome of a path computation.</summary>
public enum NavigationPathStatus
{
    /// <summary>The path ends at the requested target.</summary>
    Complete,
    /// <summary>The target cannot be reached: the path ends at the reachable point nearest to it.</summary>
    Partial,
    /// <summary>No path: an end was off the mesh or not a finite position, or nothing was computed yet.</summary>
    Invalid,
}

/// <summary>A computed path: corners from the start to the end, straight lines between them.</summary>
public sealed class NavigationPath
{
    private Vector3[] _corners = new Vector3[16];
    private float[] _remaining = new float[16]; // length from each corner to the end

    /// <summary>The status of the last computation; <see cref="NavigationPathStatus.Invalid"/> for a new or cleared path.</summary>
    public NavigationPathStatus Status { get; internal set; } = NavigationPathStatus.Invalid;

    /// <summary>Number of corners, the start and the end included (0 for an invalid path).</summary>
    public int CornerCount { get; private set; }

    /// <summary>The corners, world space, from the start to the end.</summary>
    public ReadOnlySpan<Vector3> Corners => _corners.AsSpan(0, CornerCount);

    /// <summary>Total length in metres (0 for an invalid path).</summary>
    public float Length => CornerCount > 0 ? _remaining[0] : 0f;

    /// <summary>The last corner (the start when the path has one corner); zero for an invalid path.</summary>
    public Vector3 End => CornerCount > 0 ? _corners[CornerCount - 1] : Vector3.Zero;

    /// <summary>The mesh the path was computed on.</summary>
    public NavigationMesh? Mesh { get; private set; }

    /// <summary>Copies the corners into <paramref name="results"/> and returns how many were copied.</summary>
    public int GetCorners(Span<Vector3> results)
    {
        int n = Math.Min(results.Length, CornerCount);
        _corners.AsSpan(0, n).CopyTo(results);
        return n;
    }

    /// <summary>Empties the path (status invalid).</summary>
    public void Clear()
    {
        CornerCount = 0;
        Status = NavigationPathStatus.Invalid;
        Mesh = null;
    }

    /// <summary>The length from corner <paramref name="index"/> to the end, metres.</summary>
    internal float RemainingFrom(int index) => _remaining[index];

    internal void Reset(NavigationMesh mesh)
    {
        Clear();
        Mesh = mesh;
    }

    internal void SetCorners(ReadOnlySpan<Vector3> corners, NavigationPathStatus status)
    {
        if (corners.Length > _corners.Length)
        {
            int size = Math.Max(corners.Length, _corners.Length * 2);
            _corners = new Vector3[size];
            _remaining = new float[size];
        }
        corners.CopyTo(_corners);
        CornerCount = corners.Length;
        Status = status;
        if (CornerCount == 0) return;
        float sum = 0f;
        _remaining[CornerCount - 1] = 0f;
        for (int i = CornerCount - 2; i >= 0; i--)
        {
            sum += Vector3.Distance(_corners[i], _corners[i + 1]);
            _remaining[i] = sum;
        }
    }

    /// <summary>Copies another path's corners and status into this one.</summary>
    public void CopyFrom(NavigationPath other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (other.CornerCount == 0)
        {
            Clear();
            Status = other.Status;
            Mesh = other.Mesh;
            return;
        }
        SetCorners(other.Corners, other.Status);
        Mesh = other.Mesh;
    }
}
