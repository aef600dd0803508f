using System.Globalization;
using System.Text;

namespace TamberPackages.Tech;

/// <summary>One changed field as the report lists it.</summary>
public readonly record struct ChangedField(string ObjectName, string TypeName, string FieldName, string Current, string Former, bool IsColour)
{
    public static ChangedField Of(ElementMember row) => new(
        row.scriptAccess?.SceneObject.Name ?? "",
        row.scriptAccess?.script?.GetType().Name ?? "",
        row.Entry?.Name ?? row.label?.Text ?? "",
        row.GetActualValue(),
        row.originalValue,
        row.type == typeof(Engine.Color));
}

/// <summary>
/// The text of a change report: greeting, date, project, then the changed fields grouped under their object (bold)
/// and component type (italic) with their " == " columns lined up, the sender's note, and a sign-off. Inserted
/// names, values and the note have &amp;, &lt; and &gt; escaped, as the chat's markup needs; padding counts the
/// characters as typed, so the columns line up as the chat shows them.
/// </summary>
public static class ChangeReport
{
    public static string Build(string greeting, DateTime now, CultureInfo culture, string product, IReadOnlyList<ChangedField> rows, string note, string signOff, string? newline = null)
    {
        string nl = newline ?? Environment.NewLine;
        var b = new StringBuilder();
        b.Append(greeting).Append(nl).Append(nl);
        b.Append("Modifications sended the").Append(nl).Append(now.ToString("f", culture)).Append(nl);
        b.Append("On the project *").Append(product).Append('*').Append(nl).Append(nl);
        int width = rows.Count == 0 ? 0 : rows.Max(r => r.FieldName.Length);
        string? lastObject = null, lastType = null;
        for (int i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            if (i == 0 || r.ObjectName != lastObject)
            {
                b.Append(nl).Append(nl).Append(nl).Append('*').Append(Escape(r.ObjectName)).Append('*').Append(nl);
                lastType = null;
            }
            lastObject = r.ObjectName;
            if (r.TypeName != lastType)
            {
                b.Append(nl).Append(nl).Append('_').Append(Escape(r.TypeName)).Append(".cs_").Append(nl);
                lastType = r.TypeName;
            }
            b.Append(Escape(r.FieldName)).Append(' ', width - r.FieldName.Length).Append(" == ").Append(Escape(Value(r.Current, r.IsColour)))
                .Append("      (instead of ").Append(Escape(Value(r.Former, r.IsColour))).Append(')').Append(nl);
        }
        b.Append(nl).Append(nl);
        if (!string.IsNullOrEmpty(note)) b.Append("*This is a message from the sender :*").Append(nl).Append(Escape(note)).Append(nl).Append(nl);
        b.Append("---").Append(nl).Append(signOff);
        return b.ToString();
    }

    /// <summary>The chat's three markup characters as entities.</summary>
    public static string Escape(string s) => s.Replace("&", "&amp;").Replace("<", "&lt;").Replace(">", "&gt;");

    // a colour's text ends with its alpha digits, which the report leaves out
    private static string Value(string v, bool colour) => colour && v.Length >= 2 ? v[..^2] : v;
}
