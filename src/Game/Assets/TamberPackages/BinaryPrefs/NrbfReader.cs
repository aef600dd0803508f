using System.Formats.Nrbf;
using System.Runtime.CompilerServices;
using System.Runtime.Serialization;

namespace TamberPackages.Tech;

/// <summary>
/// Reads one MS-NRBF graph with the framework's safe decoder, which builds records and never types.
/// The root must be a primitive, a string, or a class record whose name is a registered save record.
/// </summary>
public static class NrbfReader
{
    /// <summary>Save files are a few dozen bytes; anything this large is not one of ours.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>The root value of a graph; throws <see cref="SerializationException"/> for anything else.</summary>
    public static object Deserialize(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > MaxFileBytes) throw new SerializationException($"the file holds {bytes.Length} bytes, more than a save file ever does");
        SerializationRecord root;
        try
        {
            using var ms = new MemoryStream(bytes.ToArray(), writable: false);
            root = NrbfDecoder.Decode(ms, new PayloadOptions(), leaveOpen: false);
        }
        catch (SerializationException) { throw; }
        catch (Exception e) when (e is EndOfStreamException or IOException or FormatException or OverflowException
                                      or ArgumentException or NotSupportedException or InvalidOperationException or System.Text.DecoderFallbackException)
        {
            // the decoder reports truncation and bad lengths through several exception kinds; callers see one
            throw new SerializationException(e.Message, e);
        }
        return root switch
        {
            PrimitiveTypeRecord p when p.Value != null => p.Value,
            ClassRecord c => MapClass(c),
            _ => throw new SerializationException($"a save file holds one value, not a {root.RecordType} record"),
        };
    }

    private static object MapClass(ClassRecord record)
    {
        string name = record.TypeName.FullName;
        var type = SavedRecords.Find(name) ?? throw new SerializationException($"'{name}' is not a known save record");
        // the type is one of our registered records, so building it without a constructor is safe
        object obj = RuntimeHelpers.GetUninitializedObject(type);
        var present = new HashSet<string>(record.MemberNames, StringComparer.Ordinal);
        foreach (var f in SavedRecords.FieldsOf(type))
        {
            // fields missing from an older file keep their zero value
            if (!present.Contains(f.Name)) continue;
            object? raw = record.GetRawValue(f.Name);
            var kind = f.Field.FieldType;
            if (raw == null)
            {
                if (kind == typeof(string)) { f.Field.SetValue(obj, null); continue; }
                throw new SerializationException($"field '{f.Name}' of '{name}' is null but holds a {kind.Name}");
            }
            if (raw.GetType() != kind)
                throw new SerializationException($"field '{f.Name}' of '{name}' is a {DescribeRaw(raw)} in the file but a {kind.Name} in the record");
            f.Field.SetValue(obj, raw);
        }
        return obj;
    }

    private static string DescribeRaw(object raw) => raw is SerializationRecord r ? r.RecordType + " record" : raw.GetType().Name;
}
