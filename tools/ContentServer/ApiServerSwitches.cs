namespace Lanternfolk.ContentServer;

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

    private volatile int _keyReplyWordCount;

    /// <summary>When above zero, "getKeyList" sends this many words (the configured ones, repeated as needed).</summary>
    public int KeyReplyWordCount
    {
        get => _keyReplyWordCount;
        set => _keyReplyWordCount = value;
    }
}
