using System.Reflection;
using nkorvu;

namespace Host.Tests;

/// <summary>Keeps every static field of the service switches and puts them back on dispose.</summary>
public sealed class SettingSnapshot : IDisposable
{
    private readonly List<(FieldInfo Field, object Value)> _saved =
        typeof(Setting).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => !f.IsLiteral && !f.IsInitOnly)
            .Select(f => (f, f.GetValue(null) is string[] a ? (object)a.ToArray() : f.GetValue(null)))
            .ToList();

    private readonly string _reportUri = Logger.errorReportUri;

    public void Dispose()
    {
        foreach (var (field, value) in _saved) field.SetValue(null, value);
        Logger.errorReportUri = _reportUri;
    }
}
