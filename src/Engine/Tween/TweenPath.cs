namespace Lanternfolk.Engine.Tween;

/// <summary>
/// The geometry of a path tween: the start point plus the way points, joined by straight segments or by
/// a Catmull-Rom curve, with a table of lengths (<see cref="resolution"/> samples per curved segment) so
/// the target moves at an even speed along the whole path.
/// </summary>
internal sealed class TweenPath
{
    internal Vector3[] points = new Vector3[8];
    internal int count;
    internal PathType type;
    internal int resolution = 10;
    private float[] m_lengths = new float[16];
    private int m_samples;
    internal float length;

    internal void SetWaypoints(Vector3[] waypoints, PathType pathType, int pathResolution)
    {
        type = pathType;
        resolution = Math.Max(1, pathResolution);
        Ensure(ref points, waypoints.Length + 1);
        for (int i = 0; i < waypoints.Length; i++) points[i + 1] = waypoints[i];
        count = waypoints.Length + 1;
    }

    private static void Ensure<T>(ref T[] array, int size)
    {
        if (array.Length < size) array = new T[Math.Max(size, array.Length * 2)];
    }

    /// <summary>Sets the start point and builds the length table.</summary>
    internal void Build(Vector3 start)
    {
        points[0] = start;
        int segments = count - 1;
        int per = type == PathType.Linear ? 1 : resolution;
        m_samples = segments * per + 1;
        Ensure(ref m_lengths, m_samples);
        m_lengths[0] = 0f;
        Vector3 prev = start;
        float total = 0f;
        for (int s = 0; s < segments; s++)
            for (int j = 1; j <= per; j++)
            {
                Vector3 p = PointOnSegment(s, j / (float)per);
                total += Vector3.Distance(prev, p);
                m_lengths[s * per + j] = total;
                prev = p;
            }
        length = total;
    }

    private Vector3 PointOnSegment(int s, float u)
    {
        Vector3 p1 = points[s], p2 = points[s + 1];
        if (type == PathType.Linear) return Vector3.LerpUnclamped(p1, p2, u);
        Vector3 p0 = s > 0 ? points[s - 1] : p1 + (p1 - p2);
        Vector3 p3 = s + 2 < count ? points[s + 2] : p2 + (p2 - p1);
        float u2 = u * u, u3 = u2 * u;
        return 0.5f * ((2f * p1) + (p2 - p0) * u + (2f * p0 - 5f * p1 + 4f * p2 - p3) * u2 + (3f * p1 - p0 - 3f * p2 + p3) * u3);
    }

    /// <summary>The point at fraction <paramref name="k"/> (0 … 1) of the path's length.</summary>
    internal Vector3 PointAt(float k)
    {
        int segments = count - 1;
        if (segments <= 0) return points[0];
        if (k <= 0f) return points[0];
        if (k >= 1f) return points[count - 1];
        if (length <= 0f) return points[0];
        float d = k * length;
        // Binary search for the sample interval holding the distance.
        int lo = 0, hi = m_samples - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (m_lengths[mid] < d) lo = mid; else hi = mid;
        }
        float a = m_lengths[lo], b = m_lengths[hi];
        float f = b > a ? (d - a) / (b - a) : 0f;
        int per = type == PathType.Linear ? 1 : resolution;
        float sampleIndex = lo + f;
        int seg = Math.Min(segments - 1, (int)(sampleIndex / per));
        float u = (sampleIndex - seg * per) / per;
        return PointOnSegment(seg, u);
    }
}
