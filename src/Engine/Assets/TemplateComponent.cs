namespace Lanternfolk.Engine.Assets;

/// <summary>A component of a template node: its type name and the field values to set, in template order.</summary>
public sealed record TemplateComponent(string type, IReadOnlyList<KeyValuePair<string, TemplateValue>> fields);
