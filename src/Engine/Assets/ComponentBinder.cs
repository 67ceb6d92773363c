namespace Lanternfolk.Engine.Assets;

/// <summary>How templates make one component type and set its fields by name, without reflection.</summary>
public sealed class ComponentBinder
{
    internal ComponentBinder(string typeName, Func<Component> create, Action<Component, string, TemplateValue>? setField)
    {
        this.typeName = typeName;
        this.create = create;
        this.setField = setField;
    }

    public string typeName { get; }
    internal Func<Component> create { get; }
    internal Action<Component, string, TemplateValue>? setField { get; }
}
