namespace Lanternfolk.Shell.Net;

/// <summary>An event on its way from the network threads to the main thread; <see cref="type"/> is its key.</summary>
public class NetMsg
{
    public string type = "";

    public virtual void Clear() => type = "";
}
