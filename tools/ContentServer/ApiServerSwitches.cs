namespace Lanternfolk.Tools.Content;

/// <summary>Ways to make the API server misbehave on purpose while it runs.</summary>
public sealed class ApiServerSwitches
{
    private volatile bool _keyReplyWithoutData;

    /// <summary>"getKeyList" answers a signed request without its "data" member.</summary>
    public bool KeyReplyWithoutData
    {
        get => _keyReplyWithoutData;
        set => _keyReplyWithoutData = value;
    }
}
