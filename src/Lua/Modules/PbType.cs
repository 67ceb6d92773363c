namespace Lanternfolk.Lua.Modules;

/// <summary>A loaded message or enum type.</summary>
internal sealed class PbType
{
    public required string Name { get; init; }
    public required string Basename { get; init; }
    public required bool IsEnum { get; init; }
    public bool IsMap { get; init; }
    public bool IsProto3 { get; init; }

    /// <summary>Fields in field-number order.</summary>
    public List<PbField> Fields { get; } = [];
    public Dictionary<string, PbField> FieldsByName { get; } = new(StringComparer.Ordinal);
    public Dictionary<int, PbField> FieldsByNumber { get; } = [];

    public Dictionary<string, int> EnumByName { get; } = new(StringComparer.Ordinal);
    public Dictionary<int, string> EnumByValue { get; } = [];
    /// <summary>The first declared enum value: the default of an enum field.</summary>
    public int EnumDefault { get; set; }

    public string Kind => IsEnum ? "enum" : IsMap ? "map" : "message";

    public void AddField(PbField f)
    {
        if (FieldsByNumber.Remove(f.Number, out var old))
        {
            Fields.Remove(old);
            FieldsByName.Remove(old.Name);
        }
        if (FieldsByName.Remove(f.Name, out var sameName))
        {
            Fields.Remove(sameName);
            FieldsByNumber.Remove(sameName.Number);
        }
        int i = Fields.FindIndex(x => x.Number > f.Number);
        if (i < 0) Fields.Add(f); else Fields.Insert(i, f);
        FieldsByName[f.Name] = f;
        FieldsByNumber[f.Number] = f;
        Renumber();
    }

    private void Renumber()
    {
        for (int i = 0; i < Fields.Count; i++) Fields[i].Slot = i;
    }

    public void RemoveField(PbField f)
    {
        Fields.Remove(f);
        FieldsByName.Remove(f.Name);
        FieldsByNumber.Remove(f.Number);
        Renumber();
    }
}
