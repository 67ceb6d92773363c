namespace Lanternfolk.Engine.Tests;

/// <summary>A script overriding only Update, counting calls.</summary>
public sealed class Counter : MonoBehaviour
{
    public int updates;
    protected override void Update() => updates++;
}
