using BenchmarkDotNet.Attributes;
using Lanternfolk.Lua;

namespace Lanternfolk.Bench.Lua;

/// <summary>
/// Script-heavy work that stays inside the script runtime, the kind game content does every frame:
/// an A* search written in Lua over a 256×256 grid with walls, and 10,000 updates of entity tables
/// (one frame of a busy scene). Both scripts use only what every Lua 5.1-compatible runtime has.
/// </summary>
[SimpleJob(warmupCount: 2, iterationCount: 5)]
public class LuaScriptWorkloadBenchmarks
{
    private const string AStar = """
        local N = 256
        local floor, abs = math.floor, math.abs
        local blocked = {}
        for y = 0, N - 1 do
          for x = 0, N - 1 do
            -- vertical walls every 16 columns with a gap that moves down the grid
            local wall = x % 16 == 8 and (y + x) % 64 ~= 0 and (y + x) % 64 ~= 1
            blocked[y * N + x] = wall
          end
        end
        local function heuristic(a, b)
          local ax, ay = a % N, floor(a / N)
          local bx, by = b % N, floor(b / N)
          return abs(ax - bx) + abs(ay - by)
        end
        -- binary heap of node ids ordered by f
        local function push(heap, f, node)
          local n = #heap + 1
          heap[n] = node
          while n > 1 do
            local p = floor(n / 2)
            if f[heap[p]] <= f[heap[n]] then break end
            heap[p], heap[n] = heap[n], heap[p]
            n = p
          end
        end
        local function pop(heap, f)
          local top = heap[1]
          local last = heap[#heap]
          heap[#heap] = nil
          local n = #heap
          if n > 0 then
            heap[1] = last
            local i = 1
            while true do
              local l, r, m = i * 2, i * 2 + 1, i
              if l <= n and f[heap[l]] < f[heap[m]] then m = l end
              if r <= n and f[heap[r]] < f[heap[m]] then m = r end
              if m == i then break end
              heap[i], heap[m] = heap[m], heap[i]
              i = m
            end
          end
          return top
        end
        return function()
          local start, goal = 0, N * N - 1
          local g, f, closed, heap = { [start] = 0 }, { [start] = heuristic(start, goal) }, {}, {}
          push(heap, f, start)
          while #heap > 0 do
            local cur = pop(heap, f)
            if cur == goal then return g[cur] end
            if not closed[cur] then
              closed[cur] = true
              local cx, cy = cur % N, floor(cur / N)
              for d = 1, 4 do
                local nx, ny = cx, cy
                if d == 1 then nx = cx + 1 elseif d == 2 then nx = cx - 1 elseif d == 3 then ny = cy + 1 else ny = cy - 1 end
                if nx >= 0 and nx < N and ny >= 0 and ny < N then
                  local nb = ny * N + nx
                  if not blocked[nb] and not closed[nb] then
                    local ng = g[cur] + 1
                    if g[nb] == nil or ng < g[nb] then
                      g[nb] = ng
                      f[nb] = ng + heuristic(nb, goal)
                      push(heap, f, nb)
                    end
                  end
                end
              end
            end
          end
          return -1
        end
        """;

    private const string TableUpdates = """
        local entities = {}
        for i = 1, 10000 do
          entities[i] = { id = i, x = i % 100, y = i / 100, vx = 1.5, vy = -0.5, hp = 100, name = "unit" .. i }
        end
        return function(dt)
          local alive = 0
          for i = 1, #entities do
            local e = entities[i]
            e.x = e.x + e.vx * dt
            e.y = e.y + e.vy * dt
            if e.x > 100 then e.vx = -e.vx end
            if e.y < 0 then e.vy = -e.vy end
            e.hp = e.hp - 0.01
            if e.hp > 0 then alive = alive + 1 end
          end
          return alive
        end
        """;

    private LuaState _state = null!;
    private LuaFunctionRef _astar = null!, _frame = null!;

    [GlobalSetup]
    public void Setup()
    {
        _state = new LuaState();
        _astar = (LuaFunctionRef)_state.DoString(AStar, "astar")[0]!;
        _frame = (LuaFunctionRef)_state.DoString(TableUpdates, "frame")[0]!;
        double length = _astar.Invoke<double>();
        if (length < 510) throw new InvalidOperationException($"A* found a path of {length} steps; the walls should make it longer than 510");
    }

    [GlobalCleanup]
    public void Cleanup() => _state.Close();

    [Benchmark]
    public double AStarGrid256() => _astar.Invoke<double>();

    [Benchmark]
    public double TableUpdates10k() => _frame.Invoke<double, double>(0.016);
}
