using Lanternfolk.Engine.UI;

namespace Lanternfolk.Shell.UI;

/// <summary>A centre-on-child list that reports the centred item to scripts by name, when the spring settles and on press.</summary>
public sealed class MyUICenterOnChild : UICenterOnChild
{
    public delegate void OnFinishedCallback(string name);

    public OnFinishedCallback? onFinishedHandler;
    public OnFinishedCallback? onPressedHandler;

    protected override void Start()
    {
        base.Start();
        onFinished = OnSpringFinished;
        Recenter();
    }

    private void OnSpringFinished()
    {
        if (centeredObject is { IsDestroyed: false } c) onFinishedHandler?.Invoke(c.name);
    }

    public void onPressed()
    {
        if (centeredObject is { IsDestroyed: false } c) onPressedHandler?.Invoke(c.name);
    }
}
