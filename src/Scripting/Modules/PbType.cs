/*
 * Describes one protobuf message or enum and answers lookups by name and number. IndexFields
 * builds the message side from a field list and AddEnumValue grows the enum side one value at a
 * time, while PbState fills EnumNameSlots.
 */
namespace Scripting.Modules;

/// <summary>A loaded message or enum type.</summary>
internal sealed class PbType
{
    public string Name;
    public string BaseName;
    public bool IsEnum;
    public bool IsMap;
    public bool Proto3;

    // messages
    /// <summary>The fields the message declares itself; <see cref="Fields"/> adds the extensions loaded for it.</summary>
    public PbField[] Declared = [];
    public PbField[] Fields = [];
    public Dictionary<string, PbField> FieldsByName = new(StringComparer.Ordinal);
    public string[] OneofNames = [];
    /// <summary>
    /// Indexed directly by field number for numbers below 4096, with null in the gaps.
    /// </summary>
    private PbField[] _byNumber = [];
    private Dictionary<int, PbField> _byLargeNumber;

    // enums
    public List<(string Name, int Value)> EnumValues = [];
    public Dictionary<string, int> EnumByName = new(StringComparer.Ordinal);
    public Dictionary<int, byte[]> EnumNameUtf8 = [];
    /// <summary>Where each value's name waits in the state's name table.</summary>
    public Dictionary<int, int> EnumNameSlots = [];

    // set from scripts
    public bool HasHook;
    public bool HasEncodeHook;
    public bool HasCustomDefaults;

    public PbField FieldByNumber(int number)
    {
        // The unsigned comparison sends negative numbers past the array too.
        if ((uint)number < (uint)_byNumber.Length) return _byNumber[number];
        return _byLargeNumber != null && _byLargeNumber.TryGetValue(number, out var f) ? f : null;
    }

    /// <summary>
    /// Rebuilds the lookups from scratch, so it can run again with a longer list. It also writes
    /// Index and OneofSiblings into the field objects themselves.
    /// </summary>
    public void IndexFields(IEnumerable<PbField> fields)
    {
        Fields = fields.OrderBy(f => f.Number).ToArray();
        for (int i = 0; i < Fields.Length; i++) Fields[i].Index = i;
        FieldsByName.Clear();
        int max = 0;
        foreach (var f in Fields)
        {
            FieldsByName[f.Name] = f;
            if (f.Number < 4096) max = Math.Max(max, f.Number);
        }
        foreach (var f in Fields)
            f.OneofSiblings = f.Oneof < 0 ? [] : Fields.Where(o => o != f && o.Oneof == f.Oneof).ToArray();
        // Sized by the largest small number: fields 1, 500 and 5000 need 501 entries plus one in
        // the dictionary.
        _byNumber = new PbField[max + 1];
        _byLargeNumber = null;
        foreach (var f in Fields)
        {
            if (f.Number < 4096) _byNumber[f.Number] = f;
            else (_byLargeNumber ??= [])[f.Number] = f;
        }
    }

    /// <summary>
    /// With aliases, both names resolve to the value, but the value maps back to the name added
    /// first.
    /// </summary>
    public void AddEnumValue(string name, int value)
    {
        EnumValues.Add((name, value));
        EnumByName.TryAdd(name, value);
        EnumNameUtf8.TryAdd(value, System.Text.Encoding.UTF8.GetBytes(name));
    }
}
