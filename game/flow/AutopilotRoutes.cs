using System.Numerics;

/// <summary>
/// The autopilot's way-finding: the shortest drivable way across a stage on a grid of metre
/// cells, kept off the walls, for a car of a given width. A zombie behind a hedge or a stall is
/// reached round it rather than through it.
/// </summary>
public sealed class AutopilotRoutes
{
    private const float CELL = 1f;
    // Cells closer than this to a wall cost more, so a way keeps to the middle of a lane.
    private const float COMFORT = 3f;
    private const float CROWDING_COST = 2f;
    // A goal in a cell the car does not fit is moved to the nearest one within this many cells.
    private const int GOAL_SEARCH = 3;

    private AutopilotMap? _map;
    private int _mapVersion = -1;
    private float _radius;
    private Vector2 _origin;
    private int _columns, _rows;
    private float[] _clearance = Array.Empty<float>();
    private float[] _cost = Array.Empty<float>();
    private int[] _cameFrom = Array.Empty<int>();
    private readonly PriorityQueue<int, float> _open = new();
    private readonly List<Vector2> _path = new(128);

    /// <summary>The last way found, from the car's cell to the goal's, as cell centres.</summary>
    public IReadOnlyList<Vector2> Path => _path;

    /// <summary>
    /// Finds the way from <paramref name="from"/> to <paramref name="to"/> for a car as wide as
    /// twice <paramref name="radius"/>; false when there is none.
    /// </summary>
    public bool Find(AutopilotMap map, Vector2 from, Vector2 to, float radius)
    {
        Prepare(map, radius);
        _path.Clear();
        if (_columns == 0) return false;
        int start = CellOf(from), goal = NearestOpen(CellOf(to));
        if (start < 0 || goal < 0) return false;

        Array.Fill(_cost, float.MaxValue);
        _open.Clear();
        _cost[start] = 0f;
        _cameFrom[start] = -1;
        _open.Enqueue(start, 0f);
        var goalAt = Centre(goal);
        while (_open.TryDequeue(out int cell, out float priority))
        {
            if (cell == goal) break;
            // A stale entry: the cell was reached more cheaply since.
            if (priority - Vector2.Distance(Centre(cell), goalAt) > _cost[cell] + 1e-3f) continue;
            int cx = cell % _columns, cz = cell / _columns;
            for (int dz = -1; dz <= 1; dz++)
            for (int dx = -1; dx <= 1; dx++)
            {
                if (dx == 0 && dz == 0) continue;
                int nx = cx + dx, nz = cz + dz;
                if (nx < 0 || nz < 0 || nx >= _columns || nz >= _rows) continue;
                int next = nz * _columns + nx;
                if (_clearance[next] < _radius) continue;
                // No cutting a corner between two blocked cells.
                if (dx != 0 && dz != 0 && (_clearance[cz * _columns + nx] < _radius || _clearance[nz * _columns + cx] < _radius)) continue;
                float step = (dx != 0 && dz != 0 ? 1.4142f : 1f) * CELL;
                float crowding = MathF.Max(0f, COMFORT - _clearance[next]) * CROWDING_COST;
                float cost = _cost[cell] + step * (1f + crowding);
                if (cost >= _cost[next]) continue;
                _cost[next] = cost;
                _cameFrom[next] = cell;
                _open.Enqueue(next, cost + Vector2.Distance(Centre(next), goalAt));
            }
        }
        if (_cost[goal] == float.MaxValue) return false;
        for (int cell = goal; cell >= 0; cell = _cameFrom[cell]) _path.Add(Centre(cell));
        _path.Reverse();
        return true;
    }

    /// <summary>The point <paramref name="distance"/> metres along the last way found, or its end.</summary>
    public Vector2 Ahead(float distance)
    {
        if (_path.Count == 0) return Vector2.Zero;
        for (int i = 1; i < _path.Count; i++)
        {
            float leg = Vector2.Distance(_path[i - 1], _path[i]);
            if (leg >= distance) return Vector2.Lerp(_path[i - 1], _path[i], distance / leg);
            distance -= leg;
        }
        return _path[^1];
    }

    // The grid and each cell's room are worked out once per stage and car width.
    private void Prepare(AutopilotMap map, float radius)
    {
        if (map == _map && map.Version == _mapVersion && radius == _radius) return;
        _map = map;
        _mapVersion = map.Version;
        _radius = radius;
        var (min, max) = map.Bounds;
        _origin = min;
        _columns = Math.Max(0, (int)MathF.Ceiling((max.X - min.X) / CELL));
        _rows = Math.Max(0, (int)MathF.Ceiling((max.Y - min.Y) / CELL));
        int count = _columns * _rows;
        if (_clearance.Length != count)
        {
            _clearance = new float[count];
            _cost = new float[count];
            _cameFrom = new int[count];
        }
        for (int i = 0; i < count; i++) _clearance[i] = map.StaticClearance(Centre(i));
    }

    private int NearestOpen(int cell)
    {
        if (cell < 0 || _clearance[cell] >= _radius) return cell;
        int cx = cell % _columns, cz = cell / _columns;
        int best = -1;
        float bestDistance = float.MaxValue;
        for (int dz = -GOAL_SEARCH; dz <= GOAL_SEARCH; dz++)
        for (int dx = -GOAL_SEARCH; dx <= GOAL_SEARCH; dx++)
        {
            int nx = cx + dx, nz = cz + dz;
            if (nx < 0 || nz < 0 || nx >= _columns || nz >= _rows) continue;
            int next = nz * _columns + nx;
            float d = dx * dx + dz * dz;
            if (_clearance[next] >= _radius && d < bestDistance) (best, bestDistance) = (next, d);
        }
        return best;
    }

    private int CellOf(Vector2 p)
    {
        int x = Math.Clamp((int)MathF.Floor((p.X - _origin.X) / CELL), 0, _columns - 1);
        int z = Math.Clamp((int)MathF.Floor((p.Y - _origin.Y) / CELL), 0, _rows - 1);
        return z * _columns + x;
    }

    private Vector2 Centre(int cell) => _origin + new Vector2(cell % _columns + 0.5f, cell / _columns + 0.5f) * CELL;
}
