namespace LibVokPathFinding;

/// <summary>One entry of a path search: a cell with its cost so far, its ordering value and where it came from.</summary>
public sealed class AStarNode
{
    public float g;
    public float f;
    public AStarGridNode node;
    public AStarNode? parent;

    public AStarNode(AStarGridNode node) => this.node = node;

    internal void Reset(AStarGridNode cell)
    {
        node = cell;
        g = 0f;
        f = 0f;
        parent = null;
    }
}
