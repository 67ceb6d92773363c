using System.Text.Json;

namespace Lanternfolk.Engine.Assets;

/// <summary>A record of game data (level data, tables) kept as JSON.</summary>
public sealed class DataAsset : Object
{
    private readonly JsonDocument m_document;

    public DataAsset(string json)
    {
        this.json = json;
        m_document = JsonDocument.Parse(json);
    }

    public string json { get; }

    public JsonElement root => m_document.RootElement;
}
