namespace CoreScripts.Utils;

/// <summary>Base of anything that wants a per-frame update from <see cref="TickManager"/>.</summary>
public class Tick
{
    /// <summary>False asks the manager to drop this entry on its next walk.</summary>
    public bool isValid;

    /// <summary>True makes the manager skip this entry.</summary>
    public bool isPause;

    public Tick()
    {
        isValid = true;
        Register();
    }

    public void Register() => TickManager.GetIns().Register(this);

    /// <param name="delay">Frame time in seconds.</param>
    public virtual void Update(float delay)
    {
    }
}
